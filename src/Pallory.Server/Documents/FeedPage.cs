using Pallory.Server.Moderation;

namespace Pallory.Server.Documents;

/// <summary>One post of a cached feed: who posted it and where its serialized document lies in the page's buffer.</summary>
internal readonly record struct FeedPost(string Id, string? UserId, string? DeviceId, int Start, int Length);

/// <summary>
/// A cached feed: more posts than a page shows, each already serialized, so that a caller with blocks is served by
/// leaving out their posts and cutting at the page size, without asking the database again.
/// </summary>
internal sealed class FeedPage
{
    private static readonly byte[] Head = "{\"documents\":["u8.ToArray();
    private static readonly byte[] Tail = "]}"u8.ToArray();

    private readonly byte[] _documents;
    private readonly FeedPost[] _posts;

    /// <param name="documents">The serialized documents, one after another.</param>
    /// <param name="posts">Posts in feed order, pointing into <paramref name="documents"/>.</param>
    /// <param name="limit">Posts on one page.</param>
    /// <param name="complete">True when <paramref name="posts"/> holds every post there is (no deeper post exists).</param>
    public FeedPage(byte[] documents, FeedPost[] posts, int limit, bool complete)
    {
        _documents = documents;
        _posts = posts;
        Limit = limit;
        Complete = complete;
        Body = Compose(static (_, _) => false, null)!;
    }

    public int Limit { get; }
    public bool Complete { get; }
    public int Count => _posts.Length;

    /// <summary>The answer for a caller nobody is hidden from.</summary>
    public byte[] Body { get; }

    /// <summary>The answer without the posts the filter hides, or null when too few posts are left in the page's depth to fill it.</summary>
    public byte[]? For(ViewerFilter filter)
    {
        if (filter.IsEmpty) return Body;
        return Compose(static (f, p) => f!.Hides(p.Id, p.UserId, p.DeviceId), filter);
    }

    private byte[]? Compose(Func<ViewerFilter?, FeedPost, bool> hides, ViewerFilter? filter)
    {
        // Two passes over the page: pick the posts and add up their length, then copy them into an answer of
        // exactly that size. The answer is the only allocation; a growing buffer would copy it twice more.
        Span<int> picked = _posts.Length <= 512 ? stackalloc int[_posts.Length] : new int[_posts.Length];
        int count = 0, length = Head.Length + Tail.Length;
        for (int i = 0; i < _posts.Length && count < Limit; i++)
        {
            var p = _posts[i];
            if (hides(filter, p)) continue;
            picked[count++] = i;
            length += p.Length;
        }
        if (count < Limit && !Complete && filter is not null) return null;
        if (count > 1) length += count - 1;

        var answer = GC.AllocateUninitializedArray<byte>(length);
        var at = answer.AsSpan();
        Head.CopyTo(at);
        at = at[Head.Length..];
        for (int k = 0; k < count; k++)
        {
            if (k > 0)
            {
                at[0] = (byte)',';
                at = at[1..];
            }
            var p = _posts[picked[k]];
            _documents.AsSpan(p.Start, p.Length).CopyTo(at);
            at = at[p.Length..];
        }
        Tail.CopyTo(at);
        return answer;
    }
}
