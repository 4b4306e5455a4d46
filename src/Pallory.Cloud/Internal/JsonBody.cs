/*
 * Builds small JSON bodies as UTF-8 bytes in memory.
 */
using System.Text.Json;

namespace Pallory.Cloud.Internal;

internal static class JsonBody
{
    public static byte[] Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        // The inner using disposes the writer, which flushes it, before ToArray copies the buffer;
        // otherwise the end of the JSON could be missing.
        using (var writer = new Utf8JsonWriter(buffer))
            write(writer);
        return buffer.ToArray();
    }

    public static byte[] Object(params (string Name, string Value)[] properties) => Write(w =>
    {
        w.WriteStartObject();
        foreach (var (name, value) in properties)
            w.WriteString(name, value);
        w.WriteEndObject();
    });
}
