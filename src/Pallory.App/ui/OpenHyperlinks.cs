/*
 * Tracks which link of a text lies under the pointer and recolours its characters directly in the
 * text's mesh colours. Awake looks up the text, canvas and camera that the other methods rely on.
 * LateUpdate then compares the link found this frame with the remembered one, first restoring the
 * link that was left and then colouring the one entered. Both steps go through SetLinkToColor,
 * whose returned snapshots are what a later restore reads. Clicks do their own lookup and don't
 * depend on the hover state.
 */
using Pallory.Engine;
using Pallory.Engine.Platform;
using Pallory.Engine.UI;

namespace Pallory.App.UI;

/// <summary>
/// Links in a rich text: the link under the pointer takes a highlight colour, a click opens its id as a web address.
/// </summary>
public sealed class OpenHyperlinks : Behaviour, IPointerClickHandler
{
    public bool doesColorChangeOnHover = true;

    public Color hoverColor = new(60f / 255f, 120f / 255f, 1.0f, 1.0f);

    private Text pText = null!;
    private Canvas pCanvas = null!;
    private Camera? pCamera;
    private int pCurrentLink = -1;
    /// <summary>
    /// One colour snapshot per character of the highlighted link; empty when there is nothing to
    /// restore.
    /// </summary>
    private List<Color32[]> pOriginalVertexColors = [];

    public bool isLinkHighlighted => pCurrentLink != -1;

    protected override void Awake()
    {
        pText = GetComponent<Text>()
            ?? throw new InvalidOperationException($"OpenHyperlinks on '{SceneObject.Path}' needs a Text on the same object.");
        pCanvas = SceneObject.GetComponentInParent<Canvas>()
            ?? throw new InvalidOperationException($"OpenHyperlinks on '{SceneObject.Path}' is not under a Canvas.");
        // Read once, so a later change of the canvas's render mode or camera is not picked up.
        pCamera = pCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : pCanvas.WorldCamera;
    }

    // Late, so the hover sees the text as this frame's updates left it.
    protected override void LateUpdate()
    {
        var position = Input.PointerPosition;
        var link = RectTransformUtility.RectangleContainsScreenPoint(RectTransformOfText(), position, pCamera)
            ? pText.FindIntersectingLink(position, pCamera)
            : -1;

        // Must run before the block below, which overwrites both the index and the snapshots.
        // Moving straight from link 0 to link 1 runs both blocks in one frame.
        if (pCurrentLink != -1 && link != pCurrentLink)
        {
            if (pOriginalVertexColors.Count > 0)
            {
                var saved = pOriginalVertexColors;
                SetLinkToColor(pCurrentLink, (i, v) => saved[i][v]);
            }

            pOriginalVertexColors.Clear();
            pCurrentLink = -1;
        }

        if (link != -1 && link != pCurrentLink)
        {
            // Set even when recolouring is off, so isLinkHighlighted still reports the link; the
            // snapshot list then stays empty and leaving restores nothing.
            pCurrentLink = link;
            if (doesColorChangeOnHover)
            {
                var color = (Color32)hoverColor;
                pOriginalVertexColors = SetLinkToColor(link, (_, _) => color);
            }
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        var link = pText.FindIntersectingLink(Input.PointerPosition, pCamera);
        if (link != -1)
        {
            Platform.Urls.Open(pText.TextInfo.Links[link].LinkId);
        }
    }

    /// <summary>
    /// Recolours the visible characters of one link with <paramref name="colorForLinkAndVert"/>(character offset, vertex index)
    /// and returns, per character, a copy of its mesh's colours from before that character changed.
    /// </summary>
    private List<Color32[]> SetLinkToColor(int linkIndex, Func<int, int, Color32> colorForLinkAndVert)
    {
        var textInfo = pText.TextInfo;
        var linkInfo = textInfo.Links[linkIndex];
        var oldVertexColors = new List<Color32[]>();

        for (var i = 0; i < linkInfo.LinkTextLength; i++)
        {
            var characterInfo = textInfo.Characters[linkInfo.LinkTextFirstCharacterIndex + i];
            var meshIndex = characterInfo.MaterialReferenceIndex;
            var vertexIndex = characterInfo.VertexIndex;
            var vertexColors = textInfo.Meshes[meshIndex].Colors32;

            // Added for invisible characters too, so that entry i always belongs to character i:
            // in "a b" the space fills entry 1 and "b" restores from entry 2.
            oldVertexColors.Add((Color32[])vertexColors.Clone());

            if (characterInfo.IsVisible)
            {
                vertexColors[vertexIndex] = colorForLinkAndVert(i, vertexIndex);
                vertexColors[vertexIndex + 1] = colorForLinkAndVert(i, vertexIndex + 1);
                vertexColors[vertexIndex + 2] = colorForLinkAndVert(i, vertexIndex + 2);
                vertexColors[vertexIndex + 3] = colorForLinkAndVert(i, vertexIndex + 3);
            }
        }

        pText.UpdateVertexData();
        return oldVertexColors;
    }

    private RectTransform RectTransformOfText() =>
        pText.SceneObject.RectTransform
        ?? throw new InvalidOperationException($"OpenHyperlinks on '{SceneObject.Path}' needs a UI object (RectTransform).");
}
