namespace Hillfire.Cloud;

/// <summary>A refusal by the service, or a request the client refused before sending it.</summary>
public class CloudException : Exception
{
    public CloudException(string message)
        : base(message)
    {
    }

    public CloudException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public CloudException()
    {
    }
}
