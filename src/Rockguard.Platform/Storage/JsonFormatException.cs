namespace Rockguard.Platform;

/// <summary>
/// A text handed to <see cref="JsonUtility"/> is not JSON, not a JSON object, or holds a value that
/// does not fit the field it names. The target object is left exactly as it was.
/// </summary>
public sealed class JsonFormatException : ArgumentException
{
    public JsonFormatException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
