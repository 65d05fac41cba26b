using Hillfire.Cloud.Documents;
using Project.Auth;

namespace Project.Data;

/// <summary>
/// Opens the signed-in player's profile document (collection "users", the user id as document id) and
/// creates it with the starting profile the first time the player is seen. Lives beside the sign-in
/// component and goes with it.
/// </summary>
public class GameCloudStore : Behaviour
{
    public const string USERS_COLLECTION = "users";

    public static GameCloudStore? instance { get; private set; }

    private DocumentStore? firestore;
    private DocumentReference? userRef;

    /// <summary>The document store to use; null is the default client (tests give their own).</summary>
    internal DocumentStore? store;

    public DocumentReference? UserRef => userRef;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Called by sign-in once a user is signed in.</summary>
    public void ConnectCloudStore()
    {
        var user = FirebaseAuth.instance?.USER ?? throw new InvalidOperationException("no user is signed in");
        firestore = store ?? DocumentStore.Default;
        userRef = firestore.Collection(USERS_COLLECTION).Document(user.UserId);
        _ = ReadDataUser();
    }

    /// <summary>Reads the profile document and creates it when it is absent.</summary>
    public async Task ReadDataUser()
    {
        if (userRef is null)
            return;
        try
        {
            var snapshot = await userRef.GetSnapshotAsync();
            if (snapshot.Exists)
                Debug.Log("Client User Data");
            else
                SetDataUser();
        }
        catch (Exception e)
        {
            // A failed read writes nothing: the next sign-in reads again.
            ServiceLog.Failed("The profile could not be read", e);
        }
    }

    /// <summary>Writes the starting profile, replacing the document; not waited for.</summary>
    public void SetDataUser()
    {
        Debug.Log("setup user");
        var data = new UserData { coin = 50, body = 0.ToString(System.Globalization.CultureInfo.InvariantCulture), weapon = "0" };
        _ = userRef?.SetAsync(data);
    }
}
