/*
 * Names UI objects by their whole scene path, as compile-time strings grouped in one nested class
 * per screen, popup or menu. Fixed widgets are constants, while numbered cards and rows get their
 * paths from small methods that format an index. Collect reads the constants back by reflection,
 * adds samples of the card and tab label paths, and All keeps that list from the type's first
 * initialization on. A constant added to a nested class therefore joins All by itself, but a path
 * built by a method joins only if Collect calls that method.
 */
using System.Reflection;

namespace Pallory.Testing;

/// <summary>
/// Object paths of the app's screens as the UI dump names them (canvas "Pallory", then screen, then widget): the
/// ones the desktop tests drive and read. The app suite checks every one against the built scene and
/// docs/ui-paths.md. Always whole paths: a bare name such as "SignUp" would also match "Pallory/Welcome/SignUp".
/// </summary>
public static class UiPaths
{
    public static class Welcome
    {
        public const string SignUp = "Pallory/Welcome/SignUp";
        public const string SignIn = "Pallory/Welcome/SignIn";
        public const string Store = "Pallory/Welcome/Store";
        public const string ServerState = "Pallory/Welcome/ServerState";
        public const string Title = "Pallory/Welcome/Title";
    }

    public static class SignUp
    {
        public const string Email = "Pallory/SignUp/Email";
        public const string Password = "Pallory/SignUp/Password";
        public const string SnapName = "Pallory/SignUp/SnapName";
        public const string Age = "Pallory/SignUp/Age";
        public const string Male = "Pallory/SignUp/Male";
        public const string Female = "Pallory/SignUp/Female";
        public const string RefCode = "Pallory/SignUp/RefCode";
        public const string Register = "Pallory/SignUp/Register";
    }

    public static class SignIn
    {
        public const string Email = "Pallory/SignIn/Email";
        public const string Password = "Pallory/SignIn/Password";
        public const string Login = "Pallory/SignIn/Login";
    }

    public static class Feed
    {
        public const string TabAll = "Pallory/Feed/Tabs/All";
        public const string TabFemale = "Pallory/Feed/Tabs/Female";
        public const string TabMale = "Pallory/Feed/Tabs/Male";
        public const string Post = "Pallory/Feed/Post";
        public const string Loading = "Pallory/Feed/Loading";

        /// <summary>The pooled cards are "Card00" … "Card19" below this.</summary>
        public const string CardsPrefix = "Pallory/Feed/List/Cards/Card";

        /// <summary>
        /// Must match the number of pooled cards: Collect takes CardCount - 1 as the last index, so
        /// 20 gives Card19. Being an int, it is not picked up as a path.
        /// </summary>
        public const int CardCount = 20;

        /// <summary>
        /// The index counts from 0 and is padded to two digits: 7 gives
        /// "Pallory/Feed/List/Cards/Card07/Name". It is not checked against CardCount, so 20 yields
        /// a well-formed path beyond the pool.
        /// </summary>
        public static string CardName(int index) => $"{CardsPrefix}{index:D2}/Name";
        public static string CardAdd(int index) => $"{CardsPrefix}{index:D2}/Add";
        public static string CardMore(int index) => $"{CardsPrefix}{index:D2}/More";
        /// <summary>
        /// Expects a whole tab path, not a bare name: TabAll becomes "Pallory/Feed/Tabs/All/Label".
        /// </summary>
        public static string TabLabel(string tab) => tab + "/Label";
    }

    public static class PostPopup
    {
        public const string Post = "Pallory/PostPopup/Post";
        public const string Extra = "Pallory/PostPopup/Extra";
        public const string Wait = "Pallory/PostPopup/Wait";
        public const string Background = "Pallory/PostPopup/Background";
    }

    public static class AddPopup
    {
        public const string Open = "Pallory/AddPopup/Open";
        public const string Close = "Pallory/AddPopup/Close";
    }

    public static class CardActions
    {
        public const string Menu = "Pallory/CardActions/CardMenu";
        public const string MenuTitle = "Pallory/CardActions/CardMenu/Title";
        public const string Report = "Pallory/CardActions/CardMenu/Report";
        public const string Block = "Pallory/CardActions/CardMenu/Block";
        public const string ReasonSpam = "Pallory/CardActions/ReportDialog/ReasonSpam";
        public const string BlockText = "Pallory/CardActions/BlockDialog/Text";
        /// <summary>
        /// The button inside the block dialog; the Block constant above is the menu entry, and only
        /// the parent in the path tells the two apart.
        /// </summary>
        public const string BlockConfirm = "Pallory/CardActions/BlockDialog/Block";
        public const string ReportCancel = "Pallory/CardActions/ReportDialog/Cancel";
    }

    public static class BottomMenu
    {
        public const string Feed = "Pallory/BottomMenu/Feed";
        public const string Settings = "Pallory/BottomMenu/Settings";
    }

    public static class Settings
    {
        public const string Profile = "Pallory/Settings/Profile";
        public const string Referrals = "Pallory/Settings/Referrals";
        public const string Logout = "Pallory/Settings/Logout";
        public const string Delete = "Pallory/Settings/Delete";
        public const string Blocked = "Pallory/Settings/Blocked";
    }

    /// <summary>
    /// The class name is not the path segment: these objects sit under
    /// "Settings/BlockedPeopleMenu", so a path cannot be derived from the class name.
    /// </summary>
    public static class BlockedPeople
    {
        public const string Status = "Pallory/Settings/BlockedPeopleMenu/List/Status";
        public const string Back = "Pallory/Settings/BlockedPeopleMenu/Back";

        /// <summary>The lines are made when the list opens, so they are not in the scene before.</summary>
        public static string RowName(int index) => $"Pallory/Settings/BlockedPeopleMenu/List/Rows/Row{index:D2}/Name";
        public static string RowUnblock(int index) => $"Pallory/Settings/BlockedPeopleMenu/List/Rows/Row{index:D2}/Unblock";
    }

    public static class Referrals
    {
        public const string Back = "Pallory/Settings/ReferralsMenu/Back";
        public const string Total = "Pallory/Settings/ReferralsMenu/Total";
        public const string Code = "Pallory/Settings/ReferralsMenu/Code";
    }

    public static class Profile
    {
        public const string SnapName = "Pallory/Settings/ProfileMenu/SnapName";
        public const string Save = "Pallory/Settings/ProfileMenu/Save";
    }

    public static class DeletePopup
    {
        public const string Delete = "Pallory/DeletePopup/Delete";
    }

    /// <summary>Every whole path above, with the first and the last pooled card and the tab labels.</summary>
    public static IReadOnlyList<string> All { get; } = Collect();

    /// <summary>
    /// GetNestedTypes returns public classes one level down, so constants in a private or more
    /// deeply nested class would be left out. Reflection promises no order, so callers should treat
    /// the result as a set.
    /// </summary>
    private static List<string> Collect()
    {
        // IsLiteral keeps constants only; a static readonly string would be dropped. The name test
        // leaves out CardsPrefix, which is only the start of a path, and any new constant whose
        // name ends in "Prefix" is skipped too.
        var paths = typeof(UiPaths).GetNestedTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !f.Name.EndsWith("Prefix", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();
        // Indexes 0 and 19 add six paths; a pool that is too short shows up at the last one. The
        // blocked people's rows are not added, as they exist only once their list is open.
        foreach (var card in new[] { 0, Feed.CardCount - 1 })
            paths.AddRange([Feed.CardName(card), Feed.CardAdd(card), Feed.CardMore(card)]);
        paths.AddRange(new[] { Feed.TabAll, Feed.TabFemale, Feed.TabMale }.Select(Feed.TabLabel));
        return paths;
    }
}
