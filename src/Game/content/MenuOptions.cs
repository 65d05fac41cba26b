namespace Hillfire.Game.Content;

/// <summary>How the executable asked the menu to run; registered with the scene and read when it is built.</summary>
public sealed record MenuOptions
{
    /// <summary>No service is used (<c>--offline</c>): the online buttons say so and only the local battle is offered.</summary>
    public bool offline { get; init; }

    /// <summary>Sign in as a guest when no login kind is remembered and press the search button (<c>--autoplay online</c>).</summary>
    public bool autoplay { get; init; }
}
