using Hillfire.Cloud.Documents;

namespace Project.Data;

/// <summary>A player's profile document in the collection "users", stored field by field under the property names.</summary>
[DocumentRecord]
public class UserData
{
    [DocumentField]
    public int coin { get; set; }

    [DocumentField]
    public string body { get; set; } = "";

    [DocumentField]
    public string weapon { get; set; } = "";

    [DocumentField]
    public Vec3 position { get; set; }
}
