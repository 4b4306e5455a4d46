using Helpers.Effects;
using System.Numerics;
using Pallory.App.UI;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Scenes;

/// <summary>How a button is drawn.</summary>
internal enum ButtonStyle
{
    /// <summary>Brand yellow pill with dark text: the main action of a screen.</summary>
    Brand,

    /// <summary>Dark pill with white text: the main action on a yellow background.</summary>
    Dark,

    /// <summary>White pill with an outline: the second action.</summary>
    Light,

    /// <summary>Red pill with white text: destructive actions.</summary>
    Danger,

    /// <summary>No fill, dark text: a link-like action.</summary>
    Text,
}

/// <summary>
/// Helpers that make the common widgets with the theme's look. Placement helpers measure from the parent's
/// top-left corner with y growing downwards, the way screens are drawn on paper; they set anchors, pivot,
/// position and size of the engine's y-up rect model accordingly.
/// </summary>
internal static class Ui
{
    public static RectTransform Rect(this SceneObject o) =>
        o.RectTransform ?? throw new InvalidOperationException($"'{o.Path}' is not a UI object.");

    public static SceneObject Node(SceneObject parent, string name) => parent.Scene.CreateUiObject(name, parent);

    // ---- placement ----

    /// <summary>Fills the parent minus the given insets.</summary>
    public static SceneObject Fill(this SceneObject o, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        o.Rect().StretchToParent(left, top, right, bottom);
        return o;
    }

    /// <summary>A fixed-size rect whose top-left corner is (x, y) from the parent's top-left.</summary>
    public static SceneObject At(this SceneObject o, float x, float y, float width, float height)
    {
        o.Rect().Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(width, height));
        return o;
    }

    /// <summary>
    /// A fixed-size rect at (x, y) of the 540-unit design column, which stays centred in its parent however wide
    /// the window is.
    /// </summary>
    public static SceneObject Col(this SceneObject o, float x, float y, float width, float height)
    {
        var rt = o.Rect();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(x - Theme.ColumnWidth / 2, -y);
        rt.SizeDelta = new Vector2(width, height);
        return o;
    }

    /// <summary>Like <see cref="Col"/>, measured from the parent's bottom edge up to the rect's bottom.</summary>
    public static SceneObject ColAbove(this SceneObject o, float x, float y, float width, float height)
    {
        var rt = o.Rect();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0, 0);
        rt.AnchoredPosition = new Vector2(x - Theme.ColumnWidth / 2, y);
        rt.SizeDelta = new Vector2(width, height);
        return o;
    }

    /// <summary>A fixed-size rect whose top-right corner is <paramref name="right"/> from the parent's right edge, y from its top.</summary>
    public static SceneObject AtRight(this SceneObject o, float right, float y, float width, float height)
    {
        o.Rect().Place(new Vector2(1, 1), new Vector2(-right, -y), new Vector2(width, height));
        return o;
    }

    /// <summary>A fixed-size rect centred on the parent's height, <paramref name="left"/> from its left edge.</summary>
    public static SceneObject MiddleLeft(this SceneObject o, float left, float width, float height)
    {
        o.Rect().Place(new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(width, height));
        return o;
    }

    /// <summary>A fixed-size rect centred on the parent's height, <paramref name="right"/> from its right edge.</summary>
    public static SceneObject MiddleRight(this SceneObject o, float right, float width, float height)
    {
        o.Rect().Place(new Vector2(1, 0.5f), new Vector2(-right, 0), new Vector2(width, height));
        return o;
    }

    /// <summary>A band across the parent, <paramref name="y"/> from its top, inset left and right.</summary>
    public static SceneObject TopBand(this SceneObject o, float y, float height, float left = 0, float right = 0)
    {
        var rt = o.Rect();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2((left - right) / 2, -y);
        rt.SizeDelta = new Vector2(-(left + right), height);
        return o;
    }

    /// <summary>A band across the parent, <paramref name="y"/> above its bottom, inset left and right.</summary>
    public static SceneObject BottomBand(this SceneObject o, float y, float height, float left = 0, float right = 0)
    {
        var rt = o.Rect();
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = new Vector2((left - right) / 2, y);
        rt.SizeDelta = new Vector2(-(left + right), height);
        return o;
    }

    /// <summary>A fixed-size rect centred horizontally, <paramref name="y"/> from the parent's top.</summary>
    public static SceneObject CentredAt(this SceneObject o, float y, float width, float height)
    {
        o.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(width, height));
        return o;
    }

    /// <summary>A fixed-size rect centred horizontally, <paramref name="y"/> above the parent's bottom.</summary>
    public static SceneObject CentredAbove(this SceneObject o, float y, float width, float height)
    {
        o.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(width, height));
        return o;
    }

    /// <summary>A fixed-size rect at the centre of the parent, moved by (dx, dy) (dy downwards).</summary>
    public static SceneObject Centre(this SceneObject o, float width, float height, float dx = 0, float dy = 0)
    {
        o.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(dx, -dy), new Vector2(width, height));
        return o;
    }

    // ---- layout groups ----

    /// <summary>
    /// Stacks the children of <paramref name="o"/> from <paramref name="top"/> down, each at its own size and centred in
    /// the object (so in the design column however wide the window is). Gaps are given per child with
    /// <see cref="After"/>; children placed on their own say so with <see cref="Free"/>.
    /// </summary>
    public static VerticalLayoutGroup Column(SceneObject o, float top, float bottom = 0, TextAnchor alignment = TextAnchor.UpperCenter)
    {
        var group = o.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, top, bottom);
        group.ChildAlignment = alignment;
        return group;
    }

    /// <summary>
    /// Lines the children of <paramref name="o"/> up from <paramref name="left"/> to <paramref name="right"/> from its
    /// edges, each at its own size and centred on the object's height. Gaps are given per child with <see cref="After"/>;
    /// a <see cref="Spring"/> or a child that <see cref="Grows"/> takes the room left.
    /// </summary>
    public static HorizontalLayoutGroup Row(SceneObject o, float left, float right)
    {
        var group = o.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(left, right, 0, 0);
        group.ChildAlignment = TextAnchor.MiddleLeft;
        return group;
    }

    /// <summary>Splits the object's width equally between its children, which fill its height.</summary>
    public static HorizontalLayoutGroup EvenRow(SceneObject o)
    {
        var group = o.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = true;
        return group;
    }

    private static LayoutElement Element(SceneObject o) => o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();

    /// <summary>Its size in a group that keeps the children's own sizes.</summary>
    public static SceneObject Sized(this SceneObject o, float width, float height)
    {
        o.Rect().SizeDelta = new Vector2(width, height);
        return o;
    }

    /// <summary>In a <see cref="Row"/>: as wide as the room the row has left, <paramref name="height"/> high.</summary>
    public static SceneObject Grows(this SceneObject o, float height)
    {
        o.Rect().SizeDelta = new Vector2(0, height);
        Element(o).FlexibleWidth = 1;
        return o;
    }

    /// <summary>Room the group leaves before this child.</summary>
    public static SceneObject After(this SceneObject o, float gap)
    {
        Element(o).SpaceBefore = gap;
        return o;
    }

    /// <summary>On the row of the child before, <paramref name="gap"/> right of it.</summary>
    public static SceneObject Beside(this SceneObject o, float gap)
    {
        var element = Element(o);
        element.BesidePrevious = true;
        element.SpaceBefore = gap;
        return o;
    }

    /// <summary>Centred over the child before, taking no room of its own.</summary>
    public static SceneObject OnPrevious(this SceneObject o)
    {
        Element(o).CentredOnPrevious = true;
        return o;
    }

    /// <summary>Keeps its room in the group while hidden.</summary>
    public static SceneObject HoldsPlace(this SceneObject o)
    {
        Element(o).HoldsPlaceWhenHidden = true;
        return o;
    }

    /// <summary>Placed by itself, not by its parent's group.</summary>
    public static SceneObject Free(this SceneObject o)
    {
        Element(o).IgnoreLayout = true;
        return o;
    }

    /// <summary>Takes what room the group has left (pushing what follows to the far end).</summary>
    public static SceneObject Spring(SceneObject parent, string name = "Space")
    {
        var o = Node(parent, name);
        o.Rect().SizeDelta = Vector2.Zero;
        var element = Element(o);
        element.FlexibleHeight = 1;
        element.FlexibleWidth = 1;
        return o;
    }

    // ---- fades ----

    public static CanvasFader Fader(SceneObject o, float seconds, bool handleObject)
    {
        var fader = o.AddComponent<CanvasFader>();
        fader._fadeTime = seconds;
        fader._handleInteractability = handleObject;
        fader._handleSceneObject = handleObject;
        return fader;
    }

    /// <summary>A hidden overlay: alpha 0, no pointer hits, inactive until its fader fades it in.</summary>
    public static CanvasFader HiddenOverlay(SceneObject o, float seconds)
    {
        var group = o.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var fader = Fader(o, seconds, handleObject: true);
        o.SetActive(false);
        return fader;
    }

    // ---- graphics ----

    /// <summary>A ring with a bright arc that turns: a <see cref="Rotator"/> turns the object, <see cref="SpinnerSprite"/> shows the turn.</summary>
    public static SceneObject Spinner(SceneObject parent, string name, float size)
    {
        var image = Icon(parent, name, Icons.SpinnerFrames[0]);
        var o = image.SceneObject;
        o.Rect().SizeDelta = new Vector2(size, size);
        var rotator = o.AddComponent<Rotator>();
        rotator._direction = new Vector3(0, 0, 1);
        rotator._speed = Theme.SpinnerSpeed;
        var frames = o.AddComponent<SpinnerSprite>();
        frames._image = image;
        frames._frames = Icons.SpinnerFrames;
        return o;
    }

    public static Image Panel(SceneObject parent, string name, Color color, float radius = 0, Color? outline = null, float outlineWidth = Theme.OutlineWidth)
    {
        var o = Node(parent, name);
        return AddImage(o, color, radius, outline, outlineWidth);
    }

    public static Image AddImage(SceneObject o, Color color, float radius = 0, Color? outline = null, float outlineWidth = Theme.OutlineWidth)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        if (outline is { } c)
        {
            image.OutlineColor = c;
            image.OutlineWidth = outlineWidth;
        }
        return image;
    }

    /// <summary>A picture that does not take pointer hits.</summary>
    public static Image Icon(SceneObject parent, string name, Sprite sprite, Color? tint = null)
    {
        var image = Node(parent, name).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = tint ?? Color.white;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static Text Label(SceneObject parent, string name, string value, float size = Theme.BodySize, Color? color = null,
        TextAlignment alignment = TextAlignment.Left, bool bold = false, bool wrap = false)
    {
        var text = Node(parent, name).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color ?? Theme.Ink;
        text.Alignment = alignment;
        text.Bold = bold;
        text.WordWrap = wrap;
        text.RaycastTarget = false;
        return text;
    }

    // ---- controls ----

    /// <summary>A button with a centred label (object "Label"); place it with the returned object.</summary>
    public static Button Button(SceneObject parent, string name, string label, ButtonStyle style, float textSize = Theme.ButtonTextSize, Sprite? icon = null)
    {
        var o = Node(parent, name);
        var (fill, ink, outline) = style switch
        {
            ButtonStyle.Brand => (Theme.Brand, Theme.Ink, (Color?)Theme.BrandDeep),
            ButtonStyle.Dark => (Theme.Ink, Theme.OnDark, (Color?)null),
            ButtonStyle.Light => (Theme.Surface, Theme.Ink, (Color?)Theme.Hairline),
            ButtonStyle.Danger => (Theme.Danger, Theme.OnDark, (Color?)null),
            _ => (Color.clear, Theme.Ink, (Color?)null),
        };
        var background = AddImage(o, fill, Theme.ButtonRadius, outline);
        var button = o.AddComponent<Button>();
        var text = Label(o, "Label", label, textSize, ink, TextAlignment.Center, bold: style != ButtonStyle.Text);
        if (style is ButtonStyle.Brand or ButtonStyle.Dark)
        {
            var look = o.AddComponent<DisabledLook>();
            look._button = button;
            look._fill = background;
            look._label = text;
            look._fillColor = fill;
            look._labelColor = ink;
            look._outlineColor = outline;
        }
        if (icon is null)
        {
            text.SceneObject.Fill(12, 0, 12, 0);
        }
        else
        {
            // Icon and label centred together: the label keeps the centre, the icon sits left of it.
            text.SceneObject.Fill(56, 0, 24, 0);
            var image = Icon(o, "Icon", icon);
            image.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(30, 30));
        }
        return button;
    }

    /// <summary>A round button showing only a picture.</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite icon, float size, Color fill, float iconScale = 0.5f, Color? outline = null)
    {
        var o = Node(parent, name);
        AddImage(o, fill, size / 2, outline);
        var button = o.AddComponent<Button>();
        var image = Icon(o, "Icon", icon);
        image.SceneObject.Centre(size * iconScale, size * iconScale);
        o.Rect().SizeDelta = new Vector2(size, size);
        return button;
    }

    /// <summary>Gives a button made by <see cref="Button"/> its <see cref="BusyLook"/>; <paramref name="isBusy"/> is asked
    /// every frame.</summary>
    public static BusyLook Busy(Button button, Func<bool> isBusy)
    {
        var o = button.SceneObject;
        var look = o.AddComponent<BusyLook>();
        look._isBusy = isBusy;
        look._group = o.AddComponent<CanvasGroup>();
        look._label = o.GetComponentInChildren<Text>();
        const float size = Theme.ButtonHeight * 0.5f;
        var spinner = Spinner(o, "Busy", size).Centre(size, size);
        spinner.SetActive(false);
        look._spinner = spinner;
        return look;
    }

    /// <summary>A one-line text field with a placeholder, in a rounded light box.</summary>
    public static InputField Field(SceneObject parent, string name, string placeholder, ContentType contentType, int characterLimit)
    {
        var o = Node(parent, name);
        var box = AddImage(o, Theme.FieldFill, Theme.FieldRadius, Theme.Hairline);
        var field = o.AddComponent<InputField>();
        var focus = o.AddComponent<FocusHighlight>();
        focus._field = field;
        focus._box = box;
        field.ContentType = contentType;
        field.CharacterLimit = characterLimit;
        var hint = Label(o, "Placeholder", placeholder, Theme.BodySize, Theme.InkFaint);
        hint.SceneObject.Fill(20, 0, 20, 0);
        var value = Label(o, "Text", "", Theme.BodySize, Theme.Ink);
        value.SceneObject.Fill(20, 0, 20, 0);
        field.Placeholder = hint;
        field.TextComponent = value;
        return field;
    }

    /// <summary>
    /// A choice tile: an outlined white box whose checkmark (a yellow fill with a darker edge) shows while it is on,
    /// with an optional picture above or left of the label.
    /// </summary>
    public static Toggle Choice(SceneObject parent, string name, string label, Sprite? icon, ToggleGroup? group, bool isOn,
        bool iconAbove = false, float radius = Theme.FieldRadius, float textSize = Theme.LabelSize)
    {
        var o = Node(parent, name);
        var background = AddImage(o, Theme.Surface, radius, Theme.Hairline);
        var toggle = o.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        var check = Panel(o, "Checkmark", Theme.Brand, radius, Theme.Ink, 2f);
        check.RaycastTarget = false;
        check.SceneObject.Fill();
        toggle.Checkmark = check;
        if (icon is not null)
        {
            var image = Icon(o, "Icon", icon);
            if (iconAbove) image.SceneObject.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(44, 44));
            else image.SceneObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(28, 28));
        }
        var text = Label(o, "Label", label, textSize, Theme.Ink, iconAbove ? TextAlignment.Bottom : TextAlignment.Center, bold: true);
        if (iconAbove) text.SceneObject.Fill(4, 0, 4, 12);
        else text.SceneObject.Fill(icon is null ? 8 : 44, 0, 8, 0);
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// The content of a vertical scroll list: a column of fixed cells hanging from the top of the design column,
    /// without gaps (the list sizes it as cells × count, so gaps live inside the cells).
    /// </summary>
    public static RectTransform ScrollColumn(ScrollRect scroll, string name, Vector2 cell)
    {
        var content = Node(scroll.SceneObject, name);
        var rect = content.Rect();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(Theme.ColumnWidth, 0);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = Vector2.Zero;
        grid.ConstraintCount = 1;
        grid.PaddingLeft = (Theme.ColumnWidth - cell.X) / 2;
        scroll.Content = rect;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        return rect;
    }

    /// <summary>
    /// A centred dialog: a full-screen scrim and a white panel <paramref name="height"/> high, the
    /// children added next stacked in a column from <paramref name="padTop"/> into the panel. The column's block is
    /// the panel's height (<paramref name="contentHeight"/> is what the children and their gaps take), so it stays
    /// centred with the panel in any window.
    /// </summary>
    public static (SceneObject Root, Button Scrim) CentredDialog(SceneObject parent, string name, float height, float contentHeight,
        float padTop = Theme.DialogPadTop)
    {
        var root = Node(parent, name).Fill();
        Column(root, top: padTop, bottom: height - padTop - contentHeight, alignment: TextAnchor.MiddleCenter);
        var scrim = Scrim(root);
        scrim.SceneObject.Free();
        var dialog = Panel(root, "Dialog", Theme.Surface, Theme.DialogRadius).SceneObject.Centre(Theme.DialogWidth, height).Free();
        // A notice goes above the whole dialog: its buttons fill it.
        dialog.AddComponent<KeepClearOfNotices>();
        return (root, scrim);
    }

    /// <summary>A full-screen clickable scrim: the dim background of a dialog.</summary>
    public static Button Scrim(SceneObject parent, string name = "Background")
    {
        var o = Node(parent, name).Fill();
        AddImage(o, Theme.Scrim);
        var button = o.AddComponent<Button>();
        return button;
    }
}
