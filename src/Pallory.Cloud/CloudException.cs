namespace Pallory.Cloud;

/// <summary>The server refused a call; <see cref="Code"/> is its stable error code (e.g. "email-taken").</summary>
public sealed class CloudException : Exception
{
    public CloudException(string code, int status, string? message = null, Exception? innerException = null)
        : base(message ?? code, innerException)
    {
        Code = code;
        Status = status;
    }

    public string Code { get; }
    public int Status { get; }

    /// <summary>For a refused batch, the position of the write the server refused; otherwise null.</summary>
    public int? WriteIndex { get; init; }
}
