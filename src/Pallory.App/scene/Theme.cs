using Pallory.Engine;
using Pallory.Engine.Hosting;

namespace Pallory.App.Scenes;

/// <summary>
/// The app's look in one place: palette, type sizes, corner radii and the standard measures of the widgets.
/// All sizes are canvas units of the 540 × 960 portrait reference.
/// </summary>
internal static class Theme
{
    // ---- palette ----

    /// <summary>The brand yellow of headers and the welcome screen.</summary>
    public static readonly Color Brand = Color.FromHex("#FFFC00");

    /// <summary>A deeper yellow for pressed or accent details on the brand colour.</summary>
    public static readonly Color BrandDeep = Color.FromHex("#F2D600");

    /// <summary>Page background below the headers: a warm off-white, so white cards stand out.</summary>
    public static readonly Color Page = Color.FromHex("#F5F4EE");

    public static readonly Color Surface = Color.white;

    /// <summary>Soft outline of cards and fields.</summary>
    public static readonly Color Hairline = Color.FromHex("#E2E1DA");

    public static readonly Color FieldFill = Color.FromHex("#F6F6F3");

    public static readonly Color Ink = Color.FromHex("#16161A");

    public static readonly Color InkSoft = Color.FromHex("#5C5C66");

    /// <summary>Quiet text (card times, placeholders): as light as it can be and still read at 4.5:1 on the pale
    /// gold of a highlighted card.</summary>
    public static readonly Color InkFaint = Color.FromHex("#6B6B75");

    public static readonly Color OnDark = Color.white;

    /// <summary>Warnings and the delete button: 4.9:1 against white, both ways.</summary>
    public static readonly Color Danger = Color.FromHex("#D13438");

    /// <summary>Links in rich text name their colour in the text itself.</summary>
    public const string LinkHex = "#1F6FEB";
    public static readonly Color Link = Color.FromHex(LinkHex);

    /// <summary>Highlighted (pro) cards: a pale gold.</summary>
    public static readonly Color ProCard = Color.FromHex("#FFF1B8");

    /// <summary>The window host's toasts and share sheet in the app's colours.</summary>
    public static HostOverlayOptions HostOverlays => new() { Accent = Brand, AccentPressed = BrandDeep, Ink = Ink };

    /// <summary>Dimmed backdrop behind dialogs.</summary>
    public static readonly Color Scrim = new(0.08f, 0.08f, 0.1f, 0.55f);

    public static readonly Color Female = Color.FromHex("#F2558C");

    public static readonly Color Male = Color.FromHex("#3A86FF");

    public static readonly Color ReasonFriends = Color.FromHex("#2BB673");

    public static readonly Color ReasonViews = Color.FromHex("#7C5CFF");

    public static readonly Color ReasonStreaks = Color.FromHex("#FF7A1A");

    public static readonly Color ReasonFriendsPlus = Color.FromHex("#00A6C8");

    // ---- type (canvas units) ----

    public const float TitleSize = 44;
    public const float HeadingSize = 32;
    public const float BodySize = 24;
    public const float LabelSize = 20;
    public const float CaptionSize = 18;
    public const float ButtonTextSize = 26;

    // ---- measures ----

    /// <summary>Width of the design column: screens are drawn for 540 units and centred in wider windows.</summary>
    public const float ColumnWidth = 540;
    /// <summary>Space between the design column's edges and its content.</summary>
    public const float ScreenPadding = 32;
    /// <summary>Width of full-width content in the design column: fields, buttons, rows, cards.</summary>
    public const float ContentWidth = ColumnWidth - 2 * ScreenPadding;
    /// <summary>Content set in from the column's content width on both sides (cards' inner column).</summary>
    public const float CardInset = 16;
    public const float InnerWidth = ContentWidth - 2 * CardInset;
    public const float FieldHeight = 60;
    /// <summary>The fields of the long sign-up form are a little lower.</summary>
    public const float CompactFieldHeight = 56;
    public const float FieldLabelHeight = 26;
    /// <summary>A form's label above its field.</summary>
    public const float LabelGap = 4;
    public const float CompactLabelGap = 2;
    /// <summary>A field and the message that says what is wrong with it.</summary>
    public const float MarkerGap = 8;
    /// <summary>One field (with its label and message) and the next.</summary>
    public const float FieldGap = 16;
    public const float CompactFieldGap = 12;
    /// <summary>The last field of a form and its main button; the main button and the second action.</summary>
    public const float ActionGap = 26;
    public const float SecondActionGap = 14;
    public const float CompactActionGap = 20;
    public const float CompactSecondActionGap = 10;
    public const float SecondActionHeight = 52;
    /// <summary>Gap between things side by side in a row (a label beside a label, a choice beside a field).</summary>
    public const float RowGap = 24;
    public const float ChoiceGap = 10;
    public const float FieldRadius = 16;
    public const float ButtonHeight = 64;
    public const float ButtonRadius = 32;
    public const float CardRadius = 22;
    /// <summary>Centred dialogs (add on Snapchat, delete account): width, corner, space above the first thing in them,
    /// width of their buttons.</summary>
    public const float DialogWidth = 440;
    public const float DialogRadius = 32;
    public const float DialogPadTop = 32;
    public const float DialogButtonWidth = 360;
    /// <summary>A dialog's title line.</summary>
    public const float DialogTextWidth = DialogWidth - 40;
    public const float SheetRadius = 36;
    public const float OutlineWidth = 1.5f;
    public const float HeaderHeight = 150;
    /// <summary>What a header holds (logo, back button, the feed's tabs) keeps this far from the design column's edges.</summary>
    public const float HeaderInset = 24;
    public const float BottomBarHeight = 92;

    /// <summary>Card cell of the feed list; the visible card is inset by <see cref="CardGap"/> on every side.</summary>
    public const float CardCellWidth = 524;
    public const float CardCellHeight = 138;
    public const float CardGap = 7;

    /// <summary>Label colour of the chosen gender tab (the others are white).</summary>
    public static readonly Color ActiveTab = Brand;

    /// <summary>Length of the panel fades, seconds.</summary>
    public const float FadeSeconds = 0.25f;

    /// <summary>Spinner speed, degrees per second (negative: clockwise on screen).</summary>
    public const float SpinnerSpeed = -300;
}
