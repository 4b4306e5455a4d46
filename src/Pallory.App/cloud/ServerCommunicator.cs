using Pallory.App.Auth;
using Pallory.App.Core;
using Pallory.App.UI;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.Platform;

namespace Pallory.App.Cloud;

/// <summary>
/// The app's one door to the document database. Every operation is started from the main thread and
/// every await resumes there through the engine's synchronization context, so the local profile is only
/// ever touched from the frame loop. Failures end the operation and go to the error log.
/// </summary>
public sealed class ServerCommunicator : Behaviour
{
    private const string UsersCollectionName = "users";
    private const string AccountsCollectionName = "accountsdata";
    private const int FEED_LIMIT = 100;
    private const int HOLD_BACK_MILLISECONDS = 1000;
    // The extra posts a new account starts with, without and with a referral code of another user's account: the
    // only two values the server takes in a new account document, and what it grants in the end.
    private const int ExtraPostsAtSignUp = 3;
    private const int ExtraPostsWithReferralCode = 6;

    /// <summary>A feed result is ready: a new list, at most 100 posts, newest first; the receiver may keep it.</summary>
    public event Action<List<UserInfo>>? UsersDataReceived;

    /// <summary>A feed query has started.</summary>
    public event Action? NewDataRequested;

    /// <summary>A feed query failed; the feed can leave its loading state.</summary>
    public event Action? UsersFeedFailed;

    private DocumentDatabase _db = null!;
    private CollectionReference _usersCollection = null!;
    private CollectionReference _usersDataCollection = null!;
    private Query _collectionQuery = null!;
    private AppComponents? _appComponents;

    // Operations started and not yet ended; main thread only. Lets a test or a benchmark wait until the app is idle.
    private int _runningOperations;

    internal int RunningOperations => _runningOperations;

    // Loads of the personal data started and not yet ended; main thread only.
    private int _runningLoads;

    /// <summary>
    /// The local account record is the signed-in user's: the personal data load of this sign-in has completed, or
    /// this device has just made the account. Until then the menus show a loading state and change nothing.
    /// </summary>
    public bool IsPersonalDataLoaded { get; private set; }

    /// <summary>The changed name is on its way to the account document.</summary>
    public PendingRequest ProfileUpdate { get; } = new();

    // Account documents this component has started writing, by user id. A load that runs while the
    // write is still on its way must not take the account for lost and write it a second time.
    private readonly Dictionary<string, Task> _accountWrites = new(StringComparer.Ordinal);

    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        appComponents.Feed.UpdateInfoRequested += RequestUsersFeed;
        appComponents.AppAuth.SignedIn += RequestUsersFeed;
        appComponents.AppAuth.SignedIn += LoadPersonalDataFromCloud;
        appComponents.Settings.AccountChanged += UpdateProfileData;
        _db = DocumentDatabase.DefaultInstance;
        _usersCollection = _db.Collection(UsersCollectionName);
        _usersDataCollection = _db.Collection(AccountsCollectionName);
        _collectionQuery = _usersCollection.OrderByDescending(nameof(UserInfo.PubliShedTime)).Limit(FEED_LIMIT);
    }

    protected override void OnDestroy()
    {
        if (_appComponents is null)
            return;
        _appComponents.Feed.UpdateInfoRequested -= RequestUsersFeed;
        _appComponents.Settings.AccountChanged -= UpdateProfileData;
        _appComponents.AppAuth.SignedIn -= RequestUsersFeed;
        _appComponents.AppAuth.SignedIn -= LoadPersonalDataFromCloud;
    }

    // ---- account creation and removal ----

    public void AddNewUserData(UserAccountInfo userAccountInfo) => Run(() => AddNewUserDataAsync(userAccountInfo));

    private async Task AddNewUserDataAsync(UserAccountInfo userAccountInfo)
    {
        var referralCode = userAccountInfo.AffiliateRefCode;
        if (string.IsNullOrEmpty(referralCode))
        {
            userAccountInfo.OutOfTimePostings = ExtraPostsAtSignUp;
        }
        else if (Validator.IsRefCodeValidTemplate(referralCode))
        {
            userAccountInfo.OutOfTimePostings = ExtraPostsWithReferralCode;
            Platform.Analytics.LogEvent("usedReferralCode");
            // The owner of the code is credited by the server, in the transaction that stores this
            // account's document: no client reads or writes another user's account.
        }
        else
        {
            userAccountInfo.OutOfTimePostings = ExtraPostsAtSignUp;
        }

        var deviceId = Platform.Device.DeviceId;
        userAccountInfo.RegisteredDeviceId = deviceId;
        userAccountInfo.PersonalRefCode = Validator.CreateRefCode(userAccountInfo.SnapchatName!, deviceId);

        var profile = GameData.Get();
        profile.UserAccountInfo = userAccountInfo;
        IsPersonalDataLoaded = true;
        // The account document is written whether or not the profile could be: it is what the account needs.
        SaveProfile(profile, "The new account is being stored");

        var write = _usersDataCollection.AddAndGetAsync(userAccountInfo);
        if (userAccountInfo.UserId is { } userId)
            _accountWrites[userId] = write;
        DocumentSnapshot stored;
        try
        {
            stored = await write;
        }
        catch when (userAccountInfo.UserId is { } failedId && IsStillSignedIn(failedId))
        {
            // Perhaps only the answer was lost, and the server granted other extra posts than claimed here; or the
            // account has no record on the server, which takes no card without it, and the code shown would earn
            // nobody anything. A load reads it back, or stores the record kept here; should it fail too, the pages
            // that wait for it start another.
            IsPersonalDataLoaded = false;
            if (_runningLoads > 0)
                _loadAgain = true;
            else
                LoadPersonalDataFromCloud();
            throw;
        }
        UnfinishedSignUp.End();

        // The server decides what a referral code earns (6 only for a real code of someone else): keep what it granted.
        if (stored.Fields.GetValueOrDefault(nameof(UserAccountInfo.OutOfTimePostings)) is long granted && granted != userAccountInfo.OutOfTimePostings)
        {
            userAccountInfo.OutOfTimePostings = (int)granted;
            SaveProfile(profile, "The granted extra posts are kept");
            // A code was typed, but it belongs to no other user's account: the user should know it did not count.
            if (!string.IsNullOrEmpty(referralCode) && granted == ExtraPostsAtSignUp)
                Hint.ShowHint(SignUpView.WrongRefCodeNotice);
        }
    }

    // ---- personal data ----

    public void LoadPersonalDataFromCloud()
    {
        IsPersonalDataLoaded = false;
        var signedIn = AuthService.DefaultInstance.CurrentUser?.UserId;
        var profile = GameData.Get();
        if (signedIn is not null && profile.UserAccountInfo.UserId is { } kept && !string.Equals(kept, signedIn, StringComparison.Ordinal))
        {
            // Another user than the one whose record is kept: nothing of that record may be shown or written for
            // this one (a Save would put the other user's name on this account). The load fills the record again
            // and saves the profile as it always does.
            Debug.Log("The kept account record is not that of " + signedIn + "; starting from an empty one");
            profile.UserAccountInfo = new UserAccountInfo();
        }
        Run(async () =>
        {
            _runningLoads++;
            try
            {
                await LoadPersonalDataFromCloudAsync();
            }
            finally
            {
                _runningLoads--;
                // The sign-up's account write failed while this load ran, which may have read the accounts before it.
                if (_runningLoads == 0 && _loadAgain)
                {
                    _loadAgain = false;
                    EnsurePersonalDataLoaded();
                }
            }
        });
    }

    // A load is to follow the one running; main thread only.
    private bool _loadAgain;

    /// <summary>Loads the personal data again when no load has completed for this sign-in and none is running (a failed one).</summary>
    public void EnsurePersonalDataLoaded()
    {
        if (!IsPersonalDataLoaded && _runningLoads == 0 && AuthService.DefaultInstance.CurrentUser is not null)
            LoadPersonalDataFromCloud();
    }

    private async Task LoadPersonalDataFromCloudAsync()
    {
        var signedInUserId = SignedInUserId();
        var accounts = await _usersDataCollection.WhereEqualTo(nameof(UserAccountInfo.UserId), signedInUserId).GetSnapshotAsync();
        // A later sign-in of another user has started its own load: this one's record must not replace that user's.
        if (!IsStillSignedIn(signedInUserId))
            return;

        if (accounts.Count > 0)
        {
            var first = accounts[0];
            var record = first.ConvertTo<UserAccountInfo>();
            GameData.Get().UserAccountInfo = record;

            if (string.IsNullOrEmpty(record.PersonalRefCode))
            {
                var refCode = Validator.CreateRefCode(record.SnapchatName!, Platform.Device.DeviceId);
                await first.Reference.UpdateAsync(new Dictionary<string, object?>
                {
                    [nameof(UserAccountInfo.PersonalRefCode)] = refCode,
                    [nameof(UserAccountInfo.OutOfTimePostings)] = ExtraPostsAtSignUp,
                });
                record.OutOfTimePostings = ExtraPostsAtSignUp;
                record.PersonalRefCode = refCode;
            }

            if (string.IsNullOrEmpty(record.RegisteredDeviceId))
            {
                await first.Reference.UpdateAsync(nameof(UserAccountInfo.RegisteredDeviceId), Platform.Device.DeviceId);
                record.RegisteredDeviceId = Platform.Device.DeviceId;
            }
        }
        else if (!await RestoreLostAccountAsync(signedInUserId))
        {
            return;
        }

        long publishedTime = 0;
        var askedAt = DateTime.UtcNow;
        var serverNow = await _db.GetServerTimeAsync();
        if (IsClockToGoBy(serverNow))
        {
            ServerClock.Learn(serverNow, askedAt, DateTime.UtcNow);
        }
        else
        {
            Debug.LogWarning("The server's time " + serverNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture)
                + " cannot date a post; the clock learned before is kept");
            serverNow = ServerClock.UtcNow;
        }
        var threshold = serverNow.AddHours(-1).ToFileTimeUtc();

        // Only posts of this user or of this device can count, so only those are asked for.
        var userId = SignedInUserId();
        var deviceId = Platform.Device.DeviceId;
        var byUser = await _usersCollection
            .WhereEqualTo(nameof(UserInfo.UserId), userId)
            .WhereGreaterThanOrEqualTo(nameof(UserInfo.PubliShedTime), threshold)
            .GetSnapshotAsync();
        var byDevice = await _usersCollection
            .WhereEqualTo(nameof(UserInfo.DeviceId), deviceId)
            .WhereGreaterThanOrEqualTo(nameof(UserInfo.PubliShedTime), threshold)
            .GetSnapshotAsync();
        foreach (var document in byUser.Concat(byDevice))
        {
            var post = document.ConvertTo<UserInfo>();
            if ((post.UserId == userId || post.DeviceId == deviceId) && FromPostTime(post.PubliShedTime) is not null)
                publishedTime = Math.Max(publishedTime, post.PubliShedTime);
        }

        if (!IsStillSignedIn(signedInUserId))
            return;
        var profile = GameData.Get();
        profile.PublishedTime = DateTime.FromFileTimeUtc(publishedTime);
        // What was loaded is shown whether or not this device can keep it: the profile and referrals pages wait for it.
        SaveProfile(profile, "The personal data was loaded");
        // No record reached the server (its write, or the repair, failed, perhaps while this load ran): the load is not
        // complete, so the pages that wait for it ask for it again and the repair is tried once more.
        var recordMissing = accounts.Count == 0 && _accountWrites.TryGetValue(signedInUserId, out var accountWrite)
            && (accountWrite.IsFaulted || accountWrite.IsCanceled);
        IsPersonalDataLoaded = !recordMissing;
    }

    /// <summary>
    /// The account exists at the authentication service but its document never reached the database (the
    /// write after sign-up failed). The local profile still holds what was typed at sign-up: store it now.
    /// </summary>
    private async Task<bool> RestoreLostAccountAsync(string userId)
    {
        var local = GameData.Get().UserAccountInfo;
        if (local is null || local.UserId != userId)
        {
            // Nothing of the sign-up is left to store. The account cannot be used as it is, and only a sign-up with
            // the same address and password can finish it: say so rather than show an empty profile for ever.
            if (_appComponents?.AppAuth.IsSignUpUnderWay != false || !UnfinishedSignUp.Is(AuthService.DefaultInstance.CurrentUser?.Email))
                return true;
            Debug.Log("The account " + userId + " of an unfinished sign-up has no document; signing out");
            Hint.ShowHint(UnfinishedSignUp.Notice);
            _appComponents!.AppAuth.LogOut();
            return false;
        }
        if (_accountWrites.TryGetValue(userId, out var write) && !write.IsFaulted && !write.IsCanceled)
            return true;

        Debug.Log("No account document found for " + userId + "; storing the one kept on this device");
        try
        {
            // The kept code was made from the name at sign-up; after a rename it no longer matches the name, and the
            // server takes only a code made from the current name and this device. Make it again, as sign-up did.
            var restored = local.Copy();
            var deviceId = Platform.Device.DeviceId;
            if (Validator.SnapNameValidation(restored.SnapchatName))
            {
                restored.RegisteredDeviceId = deviceId;
                restored.PersonalRefCode = Validator.CreateRefCode(restored.SnapchatName!, deviceId);
            }
            var restoring = _usersDataCollection.AddAsync(restored);
            _accountWrites[userId] = restoring;
            await restoring;
            UnfinishedSignUp.End();
            local.RegisteredDeviceId = restored.RegisteredDeviceId;
            local.PersonalRefCode = restored.PersonalRefCode;
        }
        catch (Exception e)
        {
            // A repair that does not take must not cost the sign-in its last-post time.
            Debug.LogException(e);
        }
        return true;
    }

    /// <summary>Whether the user's account document exists; safe to call from any thread.</summary>
    internal async Task<bool> HasAccountDocumentAsync(string userId) =>
        (await _usersDataCollection.WhereEqualTo(nameof(UserAccountInfo.UserId), userId).GetSnapshotAsync().ConfigureAwait(false)).Count > 0;

    internal const string RenamedNotice = "Account has been changed";
    internal const string RenameFailedNotice = "Your Snapchat name could not be changed, please try again";

    private void UpdateProfileData()
    {
        // A second save while the first is on its way waits for nothing: the profile menu's Save is busy meanwhile.
        if (!ProfileUpdate.TryStart())
            return;
        var userId = SignedInUserId();
        Run(async () =>
        {
            try
            {
                await UpdateProfileDataAsync();
            }
            catch
            {
                // The new name is only in the local record now. The record is read again from the server, so what is
                // shown is what the account holds, and saving the name once more is a change that is sent.
                if (IsStillSignedIn(userId))
                {
                    Hint.ShowHint(RenameFailedNotice);
                    LoadPersonalDataFromCloud();
                }
                throw;
            }
            finally
            {
                ProfileUpdate.End();
            }
            if (IsStillSignedIn(userId))
                Hint.ShowHint(RenamedNotice);
        });
    }

    private async Task UpdateProfileDataAsync()
    {
        var userId = SignedInUserId();
        var accounts = await _usersDataCollection.WhereEqualTo(nameof(UserAccountInfo.UserId), userId).GetSnapshotAsync();
        var name = GameData.Get().UserAccountInfo.SnapchatName;
        var update = new Dictionary<string, object?>
        {
            [nameof(UserAccountInfo.SnapchatName)] = name,
        };
        foreach (var document in accounts)
        {
            try
            {
                await document.Reference.SetAsync(update, SetOptions.MergeAll);
            }
            catch (Exception e) when (MayHaveBeenStored(e) && IsStillSignedIn(userId))
            {
                // Perhaps only the answer went missing: a name the record holds now was taken, and is no failure.
                if (!await HoldsNameAsync(document.Reference, name))
                    throw;
                Debug.Log("The rename's answer did not arrive, but the account's record holds the new name");
            }
        }
    }

    /// <summary>Whether the account document holds the name; false when it does not or cannot be read now.</summary>
    private async Task<bool> HoldsNameAsync(DocumentReference account, string? name)
    {
        try
        {
            var documents = await _usersDataCollection.WhereEqualTo(nameof(UserAccountInfo.UserId), SignedInUserId()).GetSnapshotAsync();
            return documents.Any(d => string.Equals(d.Id, account.Id, StringComparison.Ordinal)
                && string.Equals(d.Fields.GetValueOrDefault(nameof(UserAccountInfo.SnapchatName)) as string, name, StringComparison.Ordinal));
        }
        catch (Exception e)
        {
            Debug.Log("Whether the new name was stored could not be read: " + e.Message);
            return false;
        }
    }

    // ---- feed and posting ----

    private void RequestUsersFeed() => Run(RequestUsersFeedAsync);

    // Feed queries started so far; main thread only. Only the latest one's answer is shown.
    private int _feedQueries;

    private async Task RequestUsersFeedAsync()
    {
        var query = ++_feedQueries;
        var asker = AuthService.DefaultInstance.CurrentUser?.UserId;
        NewDataRequested?.Invoke();
        var t = Time.time;

        QuerySnapshot result;
        try
        {
            result = await _collectionQuery.GetSnapshotAsync();
        }
        catch
        {
            if (query == _feedQueries)
                UsersFeedFailed?.Invoke();
            throw;
        }

        // Whole seconds on purpose: an answer within the first second is held back a full second more.
        var elapsed = (int)(Time.time - t);
        await Wait.Milliseconds(Math.Max(0, HOLD_BACK_MILLISECONDS - HOLD_BACK_MILLISECONDS * elapsed));

        // A later query (after a post, a pull, the next sign-in) tells the feed more recent news, and it alone: this
        // answer may be older, and one read for another user is filtered by that user's blocks and reports.
        if (query != _feedQueries)
        {
            Debug.Log("A feed answer overtaken by a later query is not shown");
            return;
        }
        if (asker is null || !IsStillSignedIn(asker))
        {
            // Signed out meanwhile: the answer is nobody's, and the feed leaves its loading state as after a failure.
            UsersFeedFailed?.Invoke();
            return;
        }
        if (UsersDataReceived is null)
            return;
        List<UserInfo> posts;
        try
        {
            // OrderByDescending is stable: posts of equal time keep the order of the query result.
            posts = result.Select(static d =>
            {
                var post = d.ConvertTo<UserInfo>();
                PostIds.AddOrUpdate(post, d.Id);
                return post;
            }).OrderByDescending(static p => p.PubliShedTime).ToList();
        }
        catch
        {
            UsersFeedFailed?.Invoke();
            throw;
        }
        UsersDataReceived?.Invoke(posts);
    }

    public void AddNewPost(Reason reason, bool isExtra, Action callBack, Action? onFailure = null) =>
        Run(() => AddNewPostAsync(reason, isExtra, callBack, onFailure));

    private async Task AddNewPostAsync(Reason reason, bool isExtra, Action callBack, Action? onFailure)
    {
        try
        {
            await PublishPostAsync(reason, isExtra);
        }
        catch
        {
            onFailure?.Invoke();
            throw;
        }
        callBack?.Invoke();
        RequestUsersFeed();
    }

    private async Task PublishPostAsync(Reason reason, bool isExtra)
    {
        var posterId = SignedInUserId();
        var ownPosts = await _usersCollection.WhereEqualTo(nameof(UserInfo.UserId), GameData.Get().UserAccountInfo.UserId).GetSnapshotAsync();
        var devicePosts = await _usersCollection.WhereEqualTo(nameof(UserInfo.DeviceId), Platform.Device.DeviceId).GetSnapshotAsync();
        var accounts = await _usersDataCollection.WhereEqualTo(nameof(UserAccountInfo.UserId), SignedInUserId()).GetSnapshotAsync();
        // The sign-up's write of the account's record failed in this session: the server takes no card without it.
        if (accounts.Count == 0 && IsStillSignedIn(posterId) && await RestoreLostAccountAsync(posterId))
            accounts = await _usersDataCollection.WhereEqualTo(nameof(UserAccountInfo.UserId), SignedInUserId()).GetSnapshotAsync();
        // Another user signed in while these were read: the batch would go with that user's token and profile, and make
        // the card the first user asked for, and spend an extra post, in the name of one who never asked.
        if (!IsStillSignedIn(posterId))
            throw new InvalidOperationException("Another user signed in while the post was prepared; it is not sent.");

        // The earlier posts' deletion, the counters and the new post go in one batch: the server applies all of them
        // or none, so a refused post (a second one within the posting interval) leaves the earlier post and the
        // counters as they were.
        var deletions = ownPosts.Concat(devicePosts).DistinctBy(static d => d.Id, StringComparer.Ordinal).Select(static d => d.Reference).ToList();
        // Each user and device has one earlier post at most; should more be left than one batch holds beside the
        // counters and the new post, the surplus goes first, on its own.
        const int room = WriteBatch.MaxWrites - 2;
        foreach (var surplus in deletions.SkipLast(room).Chunk(WriteBatch.MaxWrites))
        {
            var early = _db.Batch();
            foreach (var reference in surplus)
                early.Delete(reference);
            await early.CommitAsync();
        }
        var batch = _db.Batch();
        foreach (var reference in deletions.TakeLast(room))
            batch.Delete(reference);

        int? extraPostsLeft = null;
        // The card shows what the account's record holds, which the server checks it against; the local copy can
        // differ (a rename that never reached the server) and would have every card refused.
        var shown = GameData.Get().UserAccountInfo;
        if (accounts.Count > 0)
        {
            var first = accounts[0];
            var account = first.ConvertTo<UserAccountInfo>();
            shown = account;
            // Increments, so that a referral credit landing meanwhile is not overwritten.
            var update = new Dictionary<string, object?>();
            if (isExtra)
            {
                extraPostsLeft = account.OutOfTimePostings - 1;
                update[nameof(UserAccountInfo.OutOfTimePostings)] = FieldValue.Increment(-1);
            }
            update[nameof(UserAccountInfo.TotalPostingsAmount)] = FieldValue.Increment(1);
            batch.Update(first.Reference, update);
        }

        var post = new UserInfo
        {
            UserId = GameData.Get().UserAccountInfo.UserId,
            SnapchatName = shown.SnapchatName,
            GenderType = shown.GenderType,
            Reason = reason,
            // The server dates the post itself; the device's estimate of the server's time is what a server that
            // does not would keep, so both sides still use one clock.
            PubliShedTime = ServerClock.UtcNow.ToFileTimeUtc(),
            BirthDate = shown.BirthDate,
            DeviceId = Platform.Device.DeviceId,
            IsPro = true,
        };
        batch.Add(_usersCollection, post);
        IReadOnlyDictionary<string, object?>? storedPost;
        try
        {
            storedPost = (await batch.CommitAsync())[^1].Fields;
        }
        catch (Exception e) when (MayHaveBeenStored(e) && IsStillSignedIn(posterId))
        {
            // The answer is what went missing, perhaps after the server stored the card: told as a failure, the user
            // would post again and be refused within the interval, or spend a second extra post.
            storedPost = await FindStoredPostAsync(posterId, deletions);
            if (storedPost is null)
                throw;
            Debug.Log("The post's answer did not arrive, but the card was stored");
        }
        // Another user signed in while the card was on its way: the profile is that user's now, and this is not news of it.
        if (!IsStillSignedIn(posterId))
            return;

        var profile = GameData.Get();
        if (extraPostsLeft is { } left)
            profile.UserAccountInfo.OutOfTimePostings = left;
        // The server dates the post with its own clock; the own post's time is the one it stored.
        profile.PublishedTime = storedPost?.GetValueOrDefault(nameof(UserInfo.PubliShedTime)) is long stamped
            && FromPostTime(stamped) is { } dated
            ? dated
            : DateTime.FromFileTimeUtc(post.PubliShedTime);
        // The card is stored: a profile that cannot be written is no failed post. The profile in memory holds the
        // new time; the next save that works writes it.
        SaveProfile(profile, "The card was published");
    }

    // A refusal leaves nothing stored; a lost or unreadable answer, or a fault of the server, says nothing of the batch.
    private static bool MayHaveBeenStored(Exception e) =>
        e is OperationCanceledException or CloudException { Status: >= 500 } or CloudException { Code: "unexpected-response" };

    /// <summary>
    /// The fields of the card a post's batch stored, or null when it stored none (or this cannot be read now). The
    /// server applies a batch whole or not at all, and its add deletes the poster's other cards: a card of the poster
    /// from this device that is none of those the batch deleted is the one it added.
    /// </summary>
    private async Task<IReadOnlyDictionary<string, object?>?> FindStoredPostAsync(string posterId, IReadOnlyCollection<DocumentReference> deleted)
    {
        QuerySnapshot own;
        try
        {
            own = await _usersCollection.WhereEqualTo(nameof(UserInfo.UserId), posterId).GetSnapshotAsync();
        }
        catch (Exception e)
        {
            Debug.Log("Whether the card was stored could not be read: " + e.Message);
            return null;
        }
        var deviceId = Platform.Device.DeviceId;
        return own.FirstOrDefault(d => !deleted.Any(r => string.Equals(r.Id, d.Id, StringComparison.Ordinal))
            && d.Fields.GetValueOrDefault(nameof(UserInfo.DeviceId)) is string device && string.Equals(device, deviceId, StringComparison.Ordinal))?.Fields;
    }

    // ---- reports and blocks ----

    // The document id of each post the feed received; the post record itself has no id field to keep it in.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UserInfo, string> PostIds = new();

    /// <summary>The id of a post that came with a feed result, or null.</summary>
    internal static string? PostIdOf(UserInfo post) => PostIds.TryGetValue(post, out var id) ? id : null;

    /// <summary>Reports a feed post; exactly one of the callbacks runs, on the main thread.</summary>
    public void ReportPost(UserInfo post, ReportReason reason, Action onDone, Action<Exception> onFailed) =>
        Run(() => Settle(() => ModerationService.DefaultInstance.ReportAsync(RequirePostId(post), reason), onDone, onFailed));

    /// <summary>Blocks the poster of a feed post; exactly one of the callbacks runs, on the main thread.</summary>
    public void BlockPoster(UserInfo post, Action onDone, Action<Exception> onFailed) =>
        Run(() => Settle(() => ModerationService.DefaultInstance.BlockAsync(RequirePostId(post)), onDone, onFailed));

    public void LoadBlocks(Action<IReadOnlyList<BlockedPerson>> onDone, Action<Exception> onFailed) =>
        Run(async () =>
        {
            IReadOnlyList<BlockedPerson> list;
            try
            {
                list = await ModerationService.DefaultInstance.GetBlocksAsync();
            }
            catch (Exception e)
            {
                onFailed(e);
                throw;
            }
            onDone(list);
        });

    public void Unblock(string blockId, Action onDone, Action<Exception> onFailed) =>
        Run(() => Settle(() => ModerationService.DefaultInstance.UnblockAsync(blockId), onDone, onFailed));

    private static async Task Settle(Func<Task> call, Action onDone, Action<Exception> onFailed)
    {
        try
        {
            await call();
        }
        catch (Exception e)
        {
            onFailed(e);
            throw;
        }
        onDone();
    }

    private static string RequirePostId(UserInfo post) =>
        PostIdOf(post) ?? throw new InvalidOperationException("The card shows no stored post.");

    // ---- helpers ----

    // Post times are file times, 1601 to 9999; a server sending another number for one is broken, and its number
    // must not cost the user a post that was stored or a personal data load.
    private static DateTime? FromPostTime(long fileTime) =>
        fileTime >= 0 && fileTime <= DateTime.MaxValue.ToFileTimeUtc() ? DateTime.FromFileTimeUtc(fileTime) : null;

    // The device clock plus an offset to a server time outside this range could not date a post (before 1601), or
    // would run past the year 9999 while the app is open; such a server clock is no clock to go by.
    private static readonly DateTime EarliestServerTime = new(1602, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime LatestServerTime = new(9998, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static bool IsClockToGoBy(DateTime serverUtc) => serverUtc >= EarliestServerTime && serverUtc < LatestServerTime;

    /// <summary>Saves the local profile; one that cannot be written is logged, and what holds it in memory goes on.</summary>
    internal static void SaveProfile(GameData profile, string context)
    {
        try
        {
            profile.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(context + " but the local profile could not be saved: " + e.Message);
        }
    }

    private static bool IsStillSignedIn(string userId) =>
        string.Equals(AuthService.DefaultInstance.CurrentUser?.UserId, userId, StringComparison.Ordinal);

    private static string SignedInUserId() =>
        AuthService.DefaultInstance.CurrentUser?.UserId
        ?? throw new InvalidOperationException("No user is signed in to the authentication service.");

    /// <summary>Lets an operation run on by itself; what ends it with an error goes to the engine's error log.</summary>
    private async void Run(Func<Task> operation)
    {
        _runningOperations++;
        try
        {
            await operation();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        finally
        {
            _runningOperations--;
        }
    }
}
