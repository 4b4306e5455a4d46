/*
 * Builds made-up posts in the shape of the "users" collection, as field dictionaries for the
 * caller to store. Apart from the random user and device ids, the values follow from the index,
 * the count and the given time.
 */
using System.Security.Cryptography;

namespace Pallory.Server.Documents;

/// <summary>Sample feed posts for a fresh embedded server, so the feed is not empty on first start.</summary>
internal static class DemoPosts
{
    private static readonly string[] Names =
    [
        "lena_sun", "maxwell22", "ivy.rose", "tom_k", "sara.lee", "jonas_b", "mila.x", "ben.cole", "nora_j", "leo.m",
        "zoe_art", "kai.wave", "emma_b", "noah.k", "lily.p", "finn_o", "ava.snap", "oscar_t",
    ];

    public static List<Dictionary<string, object?>> Create(int count, DateTimeOffset now)
    {
        // A negative count would make the list constructor throw; clamped to 0, it yields an empty
        // list instead.
        var posts = new List<Dictionary<string, object?>>(Math.Max(0, count));
        for (var i = 0; i < count; i++)
        {
            // Gives ages 18 to 40: i = 4 gives 18 + 28 % 23 = 23. Born on 1 January, the person
            // has reached that age on any day of the year.
            var age = 18 + (i * 7) % 23;
            // Spread over the last three days, the newest a few minutes old.
            var published = now - TimeSpan.FromMinutes(5 + i * (72.0 * 60 / Math.Max(1, count)));
            posts.Add(new Dictionary<string, object?>
            {
                ["UserId"] = Ids.New(),
                ["SnapchatName"] = Names[i % Names.Length] + (i >= Names.Length ? (i / Names.Length).ToString(System.Globalization.CultureInfo.InvariantCulture) : ""),
                ["GenderType"] = (long)(i % 2 + 1),
                ["PubliShedTime"] = published.UtcDateTime.ToFileTimeUtc(),
                ["Reason"] = (long)(i % 4),
                ["BirthDate"] = new DateTime(now.UtcDateTime.Year - age, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(),
                ["DeviceId"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
                ["IsPro"] = i % 3 != 2,
            });
        }
        return posts;
    }
}
