namespace Rockguard.Platform;

/// <summary>
/// A text handed to <see cref="JsonUtility"/> is not JSON, not a JSON object, or holds a value that
/// does not fit the field it names. The target object is left exactly as it was.
/// </summary>
public sealed class JsonFormatException : ArgumentException
{
    /// <summary>A document that is not the JSON its reader expects; <paramref name="message"/> says where.</summary>
    public JsonFormatException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
