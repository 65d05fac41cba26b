/*
 * Checks the document store client against the fixture's service: a user's document is missing at
 * first, then written from a marked record and read back as JSON and as a record. A second test
 * shows writes that are refused. DocumentMapperTests borrows the Vector3 declared here.
 */
using Hillfire.Cloud.Documents;

namespace Hillfire.Cloud.Tests;

public sealed class DocumentStoreTests(CloudFixture cloud) : IClassFixture<CloudFixture>
{
    [Fact]
    public async Task Profile_document_is_absent_then_written_from_an_annotated_record()
    {
        var app = await cloud.SignedInAppAsync();
        var uid = app.Auth.CurrentUser!.UserId;
        var reference = app.Documents.Collection("users").Document(uid);
        await cloud.Pump.RunAsync(async () =>
        {
            var absent = await reference.GetSnapshotAsync();
            Assert.True(cloud.Pump.IsCurrent);
            Assert.False(absent.Exists);
            // Converting a missing document gives null and not a record full of defaults.
            Assert.Null(absent.ConvertTo<Profile>());

            await reference.SetAsync(new Profile { coin = 50, body = "0", weapon = "0", position = new Vector3(1.5f, -2f, 0f) });
            var stored = await reference.GetSnapshotAsync();
            Assert.True(stored.Exists);
            // Fields follow the order of declaration, notStored is left out, and the float -2 is
            // written without a decimal part.
            Assert.Equal("""{"coin":50,"body":"0","weapon":"0","position":{"x":1.5,"y":-2,"z":0}}""", stored.ToJson());
            var read = stored.ConvertTo<Profile>()!;
            Assert.Equal((50, "0", new Vector3(1.5f, -2f, 0f)), (read.coin, read.weapon, read.position));
        });
    }

    [Fact]
    public async Task Unannotated_records_and_bad_ids_are_refused_before_sending()
    {
        var app = await cloud.SignedInAppAsync();
        var users = app.Documents.Collection("users");
        await Assert.ThrowsAsync<CloudException>(() => users.Document("x").SetAsync(new { coin = 1 }));
        // The record is a valid one, so the refusal comes from the slash in the id.
        await Assert.ThrowsAsync<CloudException>(() => users.Document("a/b").SetAsync(new Profile()));
    }

    [DocumentRecord]
    public sealed class Profile
    {
        [DocumentField]
        public int coin { get; set; }

        [DocumentField]
        public string body { get; set; } = "";

        [DocumentField]
        public string weapon { get; set; } = "";

        [DocumentField]
        public Vector3 position { get; set; }

        public int notStored { get; set; } = 9;
    }

    /// <summary>Shaped like the engine's vector: three float fields.</summary>
    public record struct Vector3(float x, float y, float z)
    {
        /// <summary>
        /// Declaring fields with the parameters' names keeps the record from generating properties
        /// for them, while its equality still compares all three.
        /// </summary>
        public float x = x;
        public float y = y;
        public float z = z;
    }
}
