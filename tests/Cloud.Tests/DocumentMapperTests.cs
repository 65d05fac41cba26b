/*
 * Checks the mapping between marked records and JSON without any service. The nested types cover
 * the cases: Match holds a renamed member, a list, a marked record and a vector, while Loose lacks
 * the mark and HoldsLoose carries it as a member. Writing is strict about marks, whereas reading
 * converts between text and numbers where it can.
 */
using System.Text.Json.Nodes;
using Hillfire.Cloud.Documents;

namespace Hillfire.Cloud.Tests;

public sealed class DocumentMapperTests
{
    [DocumentRecord]
    public sealed class Match
    {
        /// <summary>
        /// The name given here replaces the member's own, so host is stored as "owner".
        /// </summary>
        [DocumentField("owner")]
        public string host { get; set; } = "";

        [DocumentField]
        public List<int> scores { get; set; } = [];

        [DocumentField]
        public Spot? spot { get; set; }

        /// <summary>
        /// A public field and not a property, of a type without the record mark; both are accepted.
        /// </summary>
        [DocumentField]
        public DocumentStoreTests.Vector3 aim;

        /// <summary>
        /// Has no field mark, so it is not written, and a record read back keeps this default.
        /// </summary>
        public string notStored { get; set; } = "kept out";
    }

    [DocumentRecord]
    public sealed class Spot
    {
        [DocumentField]
        public double x { get; set; }

        [DocumentField]
        public string name { get; set; } = "";
    }

    public sealed class Loose
    {
        public int n { get; set; }
    }

    [DocumentRecord]
    public sealed class HoldsLoose
    {
        [DocumentField]
        public Loose? loose { get; set; }
    }

    [Fact]
    public void Marked_members_go_under_their_stored_names_and_come_back()
    {
        var match = new Match { host = "h", scores = [3, 4], spot = new Spot { x = 2.5, name = "hill" }, aim = new(1, 2, 3) };
        var json = DocumentMapper.ToJson(match);
        Assert.Equal("""{"owner":"h","scores":[3,4],"spot":{"x":2.5,"name":"hill"},"aim":{"x":1,"y":2,"z":3}}""", json.ToJsonString());

        var back = DocumentMapper.FromJson<Match>(json);
        Assert.Equal([3, 4], back.scores);
        Assert.Equal(("h", 2.5, "hill", new DocumentStoreTests.Vector3(1, 2, 3), "kept out"),
            (back.host, back.spot!.x, back.spot.name, back.aim, back.notStored));
    }

    [Fact]
    public void What_another_client_stored_is_read_leniently_numbers_as_text_text_from_numbers_unknown_fields_skipped()
    {
        var json = JsonNode.Parse("""{"owner":12,"scores":["5"],"spot":{"x":"1.5","name":null},"aim":{"x":"4","y":5,"z":6,"w":7},"extra":true}""")!.AsObject();
        var read = DocumentMapper.FromJson<Match>(json);
        // The number 12 becomes "12", the texts "5" and "1.5" become numbers, and a stored null
        // replaces the default empty name.
        Assert.Equal(("12", 5, 1.5, (string?)null, new DocumentStoreTests.Vector3(4, 5, 6)), (read.host, read.scores.Single(), read.spot!.x, read.spot.name, read.aim));
    }

    [Fact]
    public void Unmarked_types_and_fields_that_do_not_map_are_refused_with_a_cloud_error()
    {
        Assert.Throws<CloudException>(() => DocumentMapper.ToJson(new Loose()));
        // The mark on the outer record does not cover the type of its member.
        Assert.Throws<CloudException>(() => DocumentMapper.ToJson(new HoldsLoose { loose = new Loose() }));
        // An object cannot be read as a list of numbers, so leniency ends here.
        Assert.Throws<CloudException>(() => DocumentMapper.FromJson<Match>(JsonNode.Parse("""{"scores":{"a":1}}""")!.AsObject()));
        Assert.Equal("""{"coin":1,"name":"x"}""", DocumentMapper.ToJson(new Dictionary<string, object> { ["coin"] = 1, ["name"] = "x" }).ToJsonString());
    }
}
