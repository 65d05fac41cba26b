namespace Project.Auth;

/// <summary>The key and the values of the persisted setting that remembers how the player signed in.</summary>
public static class AuthUtils
{
    public const string LOGGED_TYPE = "LOGGED_TYPE";

    /// <summary>No remembered sign-in; also what an absent setting reads as.</summary>
    public const int NONE = 0;

    /// <summary>E-mail sign-in; no flow writes it.</summary>
    public const int EM = 1;

    /// <summary>External-account sign-in.</summary>
    public const int GG = 2;

    /// <summary>A further sign-in kind; no flow writes it.</summary>
    public const int FB = 3;

    /// <summary>Anonymous (guest) sign-in.</summary>
    public const int GUEST = 4;
}
