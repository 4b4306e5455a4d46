/*
 * Draws the app's icons and loading spinner from circles, lines, rings and polygons, and keeps
 * them as shared static sprites. Each field passes a fresh drawing from one of the drawing methods
 * through Make, which turns it into a named sprite. Coordinates are fractions of the square with y
 * growing downwards, so angles turn clockwise and -90 degrees points up. Shapes are painted in
 * call order, later ones over earlier ones, and many pictures depend on that for outlines, holes
 * and overlaps. The helpers Stroke, Arc, AddPerson and AddGhost add to or compute parts for a
 * drawing that the caller owns.
 */
using System.Numerics;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Scenes;

/// <summary>
/// The app's pictures, drawn in code as vector sprites in a unit square ((0,0) top-left). Each is made once per
/// process; sprites are immutable once built, so every scene may share them.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// The fields are filled when the class is initialised, with the theme's colours as they are at
    /// that moment. An exception in any one drawing would make every icon unavailable, since the
    /// whole class then fails to initialise.
    /// </summary>
    public static readonly Sprite Female = Make("icon-female", FemaleDrawing(Theme.Female));
    public static readonly Sprite Male = Make("icon-male", MaleDrawing(Theme.Male));
    public static readonly Sprite Friends = Make("icon-reason-friends", PeopleDrawing(Theme.ReasonFriends, plus: false));
    public static readonly Sprite Views = Make("icon-reason-views", EyeDrawing(Theme.ReasonViews));
    public static readonly Sprite Streaks = Make("icon-reason-streaks", FlameDrawing(Theme.ReasonStreaks));
    public static readonly Sprite FriendsPlus = Make("icon-reason-friendsplus", PeopleDrawing(Theme.ReasonFriendsPlus, plus: true));
    public static readonly Sprite Logo = Make("icon-logo", GhostDrawing());
    public static readonly Sprite Add = Make("icon-add", PlusDrawing(Theme.Ink));
    public static readonly Sprite AddWhite = Make("icon-add-white", PlusDrawing(Color.white));
    public static readonly Sprite TrashWhite = Make("icon-trash-white", TrashDrawing(Color.white, Theme.Danger));
    public static readonly Sprite Settings = Make("icon-settings", GearDrawing(Theme.Ink));
    public static readonly Sprite Feed = Make("icon-feed", FeedDrawing(Theme.Ink));
    public static readonly Sprite Back = Make("icon-back", ChevronDrawing(Theme.Ink));
    public static readonly Sprite Person = Make("icon-person", PersonDrawing(Theme.Ink));
    /// <summary>
    /// The same picture as FriendsPlus, in the ink colour.
    /// </summary>
    public static readonly Sprite Gift = Make("icon-referrals", PeopleDrawing(Theme.Ink, plus: true));
    public static readonly Sprite Star = Make("icon-star", StarDrawing(Theme.Ink));
    public static readonly Sprite Logout = Make("icon-logout", LogoutDrawing(Theme.Ink));
    /// <summary>
    /// The same bin as TrashWhite with body and slots exchanging roles: a red-role body with white
    /// slots here, a white body there.
    /// </summary>
    public static readonly Sprite Trash = Make("icon-trash", TrashDrawing(Theme.Danger, Color.white));
    public static readonly Sprite Copy = Make("icon-copy", CopyDrawing(Theme.Ink));
    public static readonly Sprite Share = Make("icon-share", ShareDrawing(Theme.Ink));
    public static readonly Sprite Alert = Make("icon-alert", AlertDrawing());
    public static readonly Sprite More = Make("icon-more", MoreDrawing(Theme.InkSoft));
    public static readonly Sprite Blocked = Make("icon-blocked", BlockedDrawing(Theme.Ink));
    public static readonly Sprite ChevronRight = Make("icon-chevron-right", ChevronDrawing(Theme.InkFaint, right: true));

    /// <summary>Frames of the loading spinner: a ring with a bright arc, the arc turned by 360/n degrees per frame.</summary>
    public static readonly Sprite[] SpinnerFrames = MakeSpinnerFrames(24);

    private static Sprite Make(string name, VectorDrawing drawing) => Sprite.FromVector(name, drawing);

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A thick line with round ends.</summary>
    private static VectorDrawing Stroke(this VectorDrawing d, Vector2 from, Vector2 to, float thickness, Color color)
    {
        // The calls change the drawing in place, so their results can be dropped. The end circles
        // make the line reach half its thickness past both points: a stroke of 0.13 from 0.22 to
        // 0.78 covers 0.155 to 0.845.
        d.Line(from, to, thickness, color);
        d.Circle(from, thickness / 2, color);
        d.Circle(to, thickness / 2, color);
        return d;
    }

    /// <summary>
    /// Points along an ellipse, both ends included, so there is one more point than steps. From 180
    /// to 360 degrees runs left to right over the top; from 0 to 180 runs right to left along the
    /// bottom. Steps must be at least 1, as the angle is divided by it.
    /// </summary>
    private static Vector2[] Arc(Vector2 centre, float rx, float ry, float fromDegrees, float toDegrees, int steps)
    {
        var points = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180f;
            points[i] = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return points;
    }

    /// <summary>
    /// The stem's round end reaches up to 0.5775, over the ring's lower edge at 0.61, so no gap
    /// shows between them.
    /// </summary>
    private static VectorDrawing FemaleDrawing(Color c) => new VectorDrawing()
        .Ring(V(0.5f, 0.36f), 0.25f, 0.085f, c)
        .Stroke(V(0.5f, 0.62f), V(0.5f, 0.92f), 0.085f, c)
        .Stroke(V(0.36f, 0.79f), V(0.64f, 0.79f), 0.085f, c);

    /// <summary>
    /// The shaft starts on the ring's edge, which at 45 degrees lies near (0.577, 0.423). The two
    /// strokes of the arrowhead meet in the corner at (0.86, 0.14).
    /// </summary>
    private static VectorDrawing MaleDrawing(Color c) => new VectorDrawing()
        .Ring(V(0.4f, 0.6f), 0.25f, 0.085f, c)
        .Stroke(V(0.58f, 0.42f), V(0.84f, 0.16f), 0.085f, c)
        .Stroke(V(0.6f, 0.14f), V(0.86f, 0.14f), 0.085f, c)
        .Stroke(V(0.86f, 0.14f), V(0.86f, 0.4f), 0.085f, c);

    private static VectorDrawing PersonDrawing(Color c) => AddPerson(new VectorDrawing(), V(0.5f, 0.5f), 1f, c);

    /// <summary>
    /// Every offset and size is multiplied by the scale, so the figure grows around its centre. At
    /// scale 1 around (0.5, 0.5) the head ends at 0.48 and the shoulders begin at 0.52, leaving a
    /// thin gap as the neck.
    /// </summary>
    private static VectorDrawing AddPerson(VectorDrawing d, Vector2 centre, float scale, Color c)
    {
        d.Circle(centre + V(0, -0.18f) * scale, 0.16f * scale, c);
        // Shoulders: a rounded block, its top hidden under a wide half circle.
        d.RoundedRect(new Rect(centre.X - 0.3f * scale, centre.Y + 0.12f * scale, 0.6f * scale, 0.3f * scale), 0.1f * scale, c);
        // The half ellipse is as wide as the block, and its flat base at 0.24 lies inside the
        // block, which spans 0.12 to 0.42, so the two join without a seam.
        d.Polygon(c, Arc(centre + V(0, 0.24f) * scale, 0.3f * scale, 0.22f * scale, 180, 360, 16));
        return d;
    }

    private static VectorDrawing PeopleDrawing(Color c, bool plus)
    {
        var d = new VectorDrawing();
        var back = Color.Lerp(c, Color.white, 0.45f);
        if (plus)
        {
            // Shifted left and made smaller to leave room for the plus: the head ends near x =
            // 0.54, while the plus with its round ends starts at 0.625.
            AddPerson(d, V(0.4f, 0.52f), 0.9f, c);
            d.Stroke(V(0.8f, 0.2f), V(0.8f, 0.46f), 0.09f, c);
            d.Stroke(V(0.67f, 0.33f), V(0.93f, 0.33f), 0.09f, c);
        }
        else
        {
            // The paler person comes first, so that the front one covers part of it.
            AddPerson(d, V(0.64f, 0.48f), 0.75f, back);
            AddPerson(d, V(0.4f, 0.54f), 0.88f, c);
        }
        return d;
    }

    private static VectorDrawing EyeDrawing(Color c)
    {
        var d = new VectorDrawing();
        // The almond: an upper and a lower arc of two wide ellipses, joined at the corners.
        var upper = Arc(V(0.5f, 0.5f), 0.46f, 0.3f, 180, 360, 18);
        var lower = Arc(V(0.5f, 0.5f), 0.46f, 0.3f, 0, 180, 18);
        // Each arc has 19 points and they share both corners, so the lower arc gives up its first
        // and last point: 19 + 19 - 2 = 36 corners, none repeated.
        var almond = new Vector2[upper.Length + lower.Length - 2];
        Array.Copy(upper, almond, upper.Length);
        Array.Copy(lower, 1, almond, upper.Length, lower.Length - 2);
        d.Polygon(c, almond);
        // The full turn ends where it began, so the last of its 31 points is dropped. Radii
        // smaller by 0.08 leave a rim of the icon's colour around the white.
        d.Polygon(Color.white, Arc(V(0.5f, 0.5f), 0.38f, 0.22f, 0, 360, 30)[..^1]);
        d.Circle(V(0.5f, 0.5f), 0.17f, c);
        d.Circle(V(0.5f, 0.5f), 0.07f, Theme.Ink);
        d.Circle(V(0.56f, 0.44f), 0.035f, Color.white);
        return d;
    }

    private static VectorDrawing FlameDrawing(Color c)
    {
        var inner = Color.FromHex("#FFC83D");
        // The polygon gives the pointed top and the circle the round base, hiding the polygon's
        // lower corner. The inner flame is built the same way in a fixed colour and ends at 0.91,
        // just above the outer one's 0.94.
        return new VectorDrawing()
            .Polygon(c, V(0.52f, 0.04f), V(0.8f, 0.5f), V(0.5f, 0.7f), V(0.2f, 0.5f))
            .Circle(V(0.5f, 0.64f), 0.3f, c)
            .Polygon(inner, V(0.5f, 0.42f), V(0.66f, 0.7f), V(0.5f, 0.82f), V(0.34f, 0.7f))
            .Circle(V(0.5f, 0.75f), 0.16f, inner);
    }

    private static VectorDrawing GhostDrawing()
    {
        var d = new VectorDrawing();
        // The whole dark body must come before the whole white one. Outlining shape by shape would
        // leave dark rims where the parts overlap inside the ghost.
        AddGhost(d, 0.03f, Theme.Ink);
        AddGhost(d, 0f, Color.white);
        d.Circle(V(0.41f, 0.38f), 0.04f, Theme.Ink);
        d.Circle(V(0.59f, 0.38f), 0.04f, Theme.Ink);
        return d;
    }

    // The body of the ghost, grown by `grow` on every side (the dark pass under the white one makes the outline).
    private static void AddGhost(VectorDrawing d, float grow, Color c)
    {
        d.Circle(V(0.5f, 0.4f), 0.28f + grow, c);
        // The top edge stays at 0.4 while the other sides grow: that is the level of the head's
        // centre, where the circle is exactly as wide as this block, so the head already covers
        // the join.
        d.RoundedRect(new Rect(0.22f - grow, 0.4f, 0.56f + 2 * grow, 0.36f + grow), 0.02f, c);
        d.Circle(V(0.16f, 0.6f), 0.07f + grow, c);
        d.Circle(V(0.84f, 0.6f), 0.07f + grow, c);
        // Three circles overlap the block's lower edge at 0.76 and give the hem its waves.
        d.Circle(V(0.3f, 0.78f), 0.09f + grow, c);
        d.Circle(V(0.5f, 0.8f), 0.09f + grow, c);
        d.Circle(V(0.7f, 0.78f), 0.09f + grow, c);
    }

    /// <summary>Three dots in a row: the card menu.</summary>
    private static VectorDrawing MoreDrawing(Color c) => new VectorDrawing()
        .Circle(V(0.2f, 0.5f), 0.1f, c)
        .Circle(V(0.5f, 0.5f), 0.1f, c)
        .Circle(V(0.8f, 0.5f), 0.1f, c);

    /// <summary>A person with a bar across: blocked people.</summary>
    private static VectorDrawing BlockedDrawing(Color c)
    {
        // PersonDrawing returns a new drawing each time, so adding the bar leaves the Person icon
        // untouched.
        var d = PersonDrawing(c);
        return d.Stroke(V(0.16f, 0.84f), V(0.84f, 0.16f), 0.09f, Theme.Danger);
    }

    private static VectorDrawing PlusDrawing(Color c) => new VectorDrawing()
        .Stroke(V(0.5f, 0.22f), V(0.5f, 0.78f), 0.13f, c)
        .Stroke(V(0.22f, 0.5f), V(0.78f, 0.5f), 0.13f, c);

    private static VectorDrawing GearDrawing(Color c)
    {
        var d = new VectorDrawing();
        const int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.PI * 2 / teeth;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            // The direction turned by a quarter, used to give the tooth its width.
            var side = V(-dir.Y, dir.X);
            var centre = V(0.5f, 0.5f);
            // Each tooth narrows outwards from a half width of 0.09 to 0.07. Its root at 0.28 lies
            // within the ring's radius of 0.34, so it stays attached; its tip at 0.45 keeps 0.05
            // clear of the square's edge.
            d.Polygon(c,
                centre + dir * 0.28f - side * 0.09f,
                centre + dir * 0.45f - side * 0.07f,
                centre + dir * 0.45f + side * 0.07f,
                centre + dir * 0.28f + side * 0.09f);
        }
        d.Ring(V(0.5f, 0.5f), 0.34f, 0.17f, c);
        return d;
    }

    private static VectorDrawing FeedDrawing(Color c) => new VectorDrawing()
        .RoundedRect(new Rect(0.12f, 0.14f, 0.76f, 0.3f), 0.08f, c)
        .RoundedRect(new Rect(0.12f, 0.54f, 0.76f, 0.14f), 0.06f, c)
        .RoundedRect(new Rect(0.12f, 0.76f, 0.5f, 0.12f), 0.06f, c);

    private static VectorDrawing ChevronDrawing(Color c, bool right = false)
    {
        // The right-hand values mirror the left-hand ones around the middle: 1 - 0.34 = 0.66 and 1
        // - 0.62 = 0.38.
        float tip = right ? 0.66f : 0.34f, tail = right ? 0.38f : 0.62f;
        return new VectorDrawing()
            .Stroke(V(tail, 0.2f), V(tip, 0.5f), 0.11f, c)
            .Stroke(V(tip, 0.5f), V(tail, 0.8f), 0.11f, c);
    }

    private static VectorDrawing StarDrawing(Color c)
    {
        var d = new VectorDrawing();
        // A little below the middle, because a star reaches further up than down: its top is at
        // 0.08 and its lower tips are near 0.91, which leaves about equal margins.
        var centre = V(0.5f, 0.54f);
        var outer = new Vector2[5];
        var inner = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = (-90 + i * 72) * MathF.PI / 180f;
            // The inner corners lie half a step, 36 degrees, after the outer tip of the same
            // index.
            float b = (-90 + 36 + i * 72) * MathF.PI / 180f;
            outer[i] = centre + V(MathF.Cos(a), MathF.Sin(a)) * 0.46f;
            inner[i] = centre + V(MathF.Cos(b), MathF.Sin(b)) * 0.19f;
        }
        d.Polygon(c, inner);
        // The star is put together from the inner pentagon and five triangles, so each polygon is
        // convex. Tip i stands between inner corners i - 1 and i; adding 4 modulo 5 is the step
        // back that wraps, so tip 0 uses corners 0 and 4.
        for (int i = 0; i < 5; i++) d.Polygon(c, outer[i], inner[i], inner[(i + 4) % 5]);
        return d;
    }

    /// <summary>
    /// A bracket open to the right, then an arrow leaving through the opening.
    /// </summary>
    private static VectorDrawing LogoutDrawing(Color c) => new VectorDrawing()
        .Stroke(V(0.42f, 0.16f), V(0.18f, 0.16f), 0.09f, c)
        .Stroke(V(0.18f, 0.16f), V(0.18f, 0.84f), 0.09f, c)
        .Stroke(V(0.18f, 0.84f), V(0.42f, 0.84f), 0.09f, c)
        .Stroke(V(0.4f, 0.5f), V(0.86f, 0.5f), 0.09f, c)
        .Stroke(V(0.68f, 0.3f), V(0.88f, 0.5f), 0.09f, c)
        .Stroke(V(0.88f, 0.5f), V(0.68f, 0.7f), 0.09f, c);

    /// <summary>
    /// The slots are painted over the body and need a colour that stands out from it; they are not
    /// holes.
    /// </summary>
    private static VectorDrawing TrashDrawing(Color c, Color slots) => new VectorDrawing()
        .RoundedRect(new Rect(0.24f, 0.3f, 0.52f, 0.58f), 0.08f, c)
        .Stroke(V(0.14f, 0.22f), V(0.86f, 0.22f), 0.08f, c)
        .RoundedRect(new Rect(0.38f, 0.1f, 0.24f, 0.1f), 0.04f, c)
        .Stroke(V(0.4f, 0.42f), V(0.4f, 0.76f), 0.06f, slots)
        .Stroke(V(0.6f, 0.42f), V(0.6f, 0.76f), 0.06f, slots);

    /// <summary>
    /// Each sheet is a filled block with a white one inset by 0.06 on every side. The front sheet
    /// comes second, so its white centre hides the corner of the sheet behind it.
    /// </summary>
    private static VectorDrawing CopyDrawing(Color c) => new VectorDrawing()
        .RoundedRect(new Rect(0.14f, 0.1f, 0.5f, 0.58f), 0.08f, c)
        .RoundedRect(new Rect(0.2f, 0.16f, 0.38f, 0.46f), 0.05f, Color.white)
        .RoundedRect(new Rect(0.36f, 0.32f, 0.5f, 0.58f), 0.08f, c)
        .RoundedRect(new Rect(0.42f, 0.38f, 0.38f, 0.46f), 0.05f, Color.white);

    /// <summary>
    /// Plain lines are enough here, because the circles drawn afterwards cover their square ends.
    /// </summary>
    private static VectorDrawing ShareDrawing(Color c) => new VectorDrawing()
        .Line(V(0.28f, 0.5f), V(0.72f, 0.24f), 0.07f, c)
        .Line(V(0.28f, 0.5f), V(0.72f, 0.76f), 0.07f, c)
        .Circle(V(0.28f, 0.5f), 0.13f, c)
        .Circle(V(0.72f, 0.24f), 0.13f, c)
        .Circle(V(0.72f, 0.76f), 0.13f, c);

    private static VectorDrawing AlertDrawing() => new VectorDrawing()
        .Circle(V(0.5f, 0.5f), 0.46f, Theme.Danger)
        .Stroke(V(0.5f, 0.25f), V(0.5f, 0.56f), 0.11f, Color.white)
        .Circle(V(0.5f, 0.75f), 0.07f, Color.white);

    private static Sprite[] MakeSpinnerFrames(int count)
    {
        var frames = new Sprite[count];
        var track = new Color(Theme.Ink.r, Theme.Ink.g, Theme.Ink.b, 0.15f);
        for (int f = 0; f < count; f++)
        {
            // A faint full ring in every frame, under the arc.
            var d = new VectorDrawing().Ring(V(0.5f, 0.5f), 0.42f, 0.1f, track);
            // The bright arc: a chain of round dots along 110 degrees, starting at this frame's angle.
            float start = f * 360f / count;
            // Counted as steps, so the loop draws 13 dots. They are about 9.2 degrees or 0.06
            // apart, less than their width of 0.1, and so merge into one arc.
            const int dots = 12;
            for (int i = 0; i <= dots; i++)
            {
                float a = (start + 110f * i / dots) * MathF.PI / 180f;
                // A radius of 0.37 with dots of 0.05 covers 0.32 to 0.42, ending at the ring's own
                // radius; change these together with the ring.
                d.Circle(V(0.5f, 0.5f) + V(MathF.Cos(a), MathF.Sin(a)) * 0.37f, 0.05f, Theme.Ink);
            }
            // With 24 frames each starts 15 degrees after the last, and frame 23 at 345 degrees
            // leads back to frame 0 without a jump.
            frames[f] = Sprite.FromVector($"spinner-{f:00}", d);
        }
        return frames;
    }
}
