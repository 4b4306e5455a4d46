/*
 * Shows the people the user has blocked in a pool of reusable rows. Open clears the page and
 * requests the list, and the reply goes to Show, which fills, hides and sizes the rows. A row's
 * button leads to Unblock, which on success passes the remaining people to Show instead of loading
 * again. Init has to come before Open, otherwise no request is sent and the loading text stays.
 */
using Pallory.App.Core;
using Pallory.App.UI;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Moderation;

/// <summary>One line of the blocked list: the name as it was on the card and its Unblock button.</summary>
public sealed class BlockedRow : Behaviour
{
    [SceneField] internal Text _name = null!;
    [SceneField] internal Button _unblockButton = null!;

    internal BlockedPerson? Person { get; private set; }

    internal void Show(BlockedPerson person)
    {
        Person = person;
        _name.Value = person.Name;
        _unblockButton.Interactable = true;
    }
}

/// <summary>
/// Settings → Blocked people: the people this user blocked, each with Unblock. The list is read from the server
/// every time the page opens; an unblock that failed leaves its line as it was.
/// </summary>
public sealed class BlockedPeopleMenu : Behaviour
{
    public const string EmptyText = "You have not blocked anyone.";
    public const string LoadingText = "Loading…";
    public const string FailedText = "The list could not be loaded.";

    [SceneField] internal Func<Transform, BlockedRow> _rowFactory = null!;
    [SceneField] internal RectTransform _rowsParent = null!;
    [SceneField] internal Text _statusText = null!;
    [SceneField] internal float _rowHeight;
    [SceneField] internal Button _backButton = null!;

    /// <summary>
    /// Only grows: surplus rows are hidden and reused by a later, longer list.
    /// </summary>
    private readonly List<BlockedRow> _rows = new();
    private AppComponents? _appComponents;
    /// <summary>
    /// Number of the latest Open. If the page is opened twice, the first reply carries 1 while this
    /// is 2, so it is dropped.
    /// </summary>
    private int _loadNumber;

    internal IReadOnlyList<BlockedRow> Rows => _rows;

    /// <summary>The lines that show a person now.</summary>
    internal IEnumerable<BlockedRow> ShownRows => _rows.Where(r => r.SceneObject.ActiveSelf);

    public void Init(AppComponents appComponents) => _appComponents = appComponents;

    protected override void Awake() => _backButton.OnClick.AddListener(() => SceneObject.SetActive(false));

    /// <summary>Opens the page and reads the list again.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        // Has to precede the loading text, because Show writes the empty-list text into the same
        // label.
        Show([]);
        _statusText.Value = LoadingText;
        _statusText.SceneObject.SetActive(true);
        var number = ++_loadNumber;
        _appComponents?.ServerCommunicator.LoadBlocks(
            list =>
            {
                if (number == _loadNumber) Show(list);
            },
            e =>
            {
                if (number != _loadNumber) return;
                _statusText.Value = FailedText;
                Hint.ShowHint(CardActions.FailureNotice(e, "The blocked people could not be loaded"));
            });
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) SceneObject.SetActive(false);
    }

    private void Show(IReadOnlyList<BlockedPerson> people)
    {
        while (_rows.Count < people.Count)
        {
            var row = _rowFactory(_rowsParent);
            // Added once per row, when it is created; the person is read at the click, so a reused
            // row acts on whoever it shows then.
            row._unblockButton.OnClick.AddListener(() => Unblock(row));
            _rows.Add(row);
        }
        for (int i = 0; i < _rows.Count; i++)
        {
            var shown = i < people.Count;
            _rows[i].SceneObject.SetActive(shown);
            if (shown) _rows[i].Show(people[i]);
        }
        // The height follows the people, not the pooled rows: 3 people at a row height of 80 give
        // 240.
        _rowsParent.SizeDelta = new System.Numerics.Vector2(_rowsParent.SizeDelta.X, _rowHeight * people.Count);
        _statusText.Value = EmptyText;
        _statusText.SceneObject.SetActive(people.Count == 0);
    }

    private void Unblock(BlockedRow row)
    {
        // Keeps the person for the reply, since the row may show someone else by then.
        if (row.Person is not { } person || _appComponents is null) return;
        row._unblockButton.Interactable = false;
        _appComponents.ServerCommunicator.Unblock(person.Id,
            () =>
            {
                // The remaining people are copied into a new list before Show rebinds the rows
                // they are read from. With A, B and C shown, unblocking B leaves A and C and hides
                // the third row.
                Show([.. ShownRows.Select(r => r.Person!).Where(p => p.Id != person.Id)]);
                Hint.ShowHint($"You unblocked {person.Name}; refresh the feed to see their cards again");
            },
            e =>
            {
                row._unblockButton.Interactable = true;
                Hint.ShowHint(CardActions.FailureNotice(e, person.Name + " could not be unblocked"));
            });
    }
}
