using System.Text.Encodings.Web;
using System.Text.Json;

namespace Rockguard.Platform;

/// <summary>The one way the engine's JSON files are written, so saves and settings look alike.</summary>
internal static class JsonText
{
    public static JsonWriterOptions WriterOptions(bool indented) => new()
    {
        Indented = indented,
        IndentSize = 4,
        IndentCharacter = ' ',
        NewLine = "\n",
        // Keeps accents of the Spanish texts readable in the files; quotes and control characters
        // are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>JSON has no NaN or infinity; they are written as these strings, which the readers accept back.</summary>
    public static string NonFiniteName(double d) =>
        double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    public static bool TryParseNonFinite(string? text, out double value)
    {
        switch (text)
        {
            case "NaN": value = double.NaN; return true;
            case "Infinity": value = double.PositiveInfinity; return true;
            case "-Infinity": value = double.NegativeInfinity; return true;
            default: value = 0; return false;
        }
    }

    public static string Write(bool indented, Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions(indented)))
        {
            write(writer);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
