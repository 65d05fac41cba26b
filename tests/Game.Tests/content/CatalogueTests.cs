/*
 * Covers Catalogue in two steps: Read turns the JSON file into data and refuses bad entries, Build
 * turns that data into tank and weapon objects. The good path runs on the shipped file. The
 * refusals start from the same file, parsed afresh and damaged in one place, so the damage is the
 * one thing that can cause the error. Damaged copies go to a temporary folder that Dispose
 * deletes.
 */
using System.Text.Json.Nodes;
using Hillfire.Game.Content;
using Project.Game;

namespace Hillfire.Game.Tests.content;

/// <summary>The shipped catalogue reads and builds; a broken entry is refused with the file and the tank's name.</summary>
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so cases share neither this folder
    /// nor the files in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("hillfire-catalogue-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_shipped_catalogue_reads_and_builds_a_body_and_a_weapon_per_tank()
    {
        using var battle = new Battle();
        var data = Catalogue.Read();
        Assert.True(data.tanks.Length >= 3, $"{data.tanks.Length} tanks");
        // Names must differ, since a refusal identifies its tank by name.
        Assert.Equal(data.tanks.Length, data.tanks.Select(t => t.name).Distinct().Count());

        var config = Catalogue.Build(data);
        Assert.Equal(data.tanks.Length, config.tanks.Length);
        Assert.Equal(data.tanks.Length, config.weapons.Length);
        for (var i = 0; i < data.tanks.Length; i++)
        {
            // Tanks and weapons run parallel to data.tanks: index i is the same entry in the three
            // arrays, and its gun holds one bullet object per shell.
            Assert.NotNull(config.tanks[i].body);
            Assert.Equal(data.tanks[i].weapon.shells.Length, config.weapons[i].GetComponentInChildren<Gun>()!.bulletObjects.Count);
        }
    }

    // Each case breaks the second tank of the shipped file in one way.
    public static TheoryData<string, Action<JsonObject>, string> Broken => new()
    {
        { "two chassis points", t => t["chassis"] = new JsonArray(new JsonArray(0, 0), new JsonArray(1, 0)), "at least three [x, y] points" },
        { "a chassis point of one number", t => t["chassis"]!.AsArray()[1] = new JsonArray(1), "at least three [x, y] points" },
        { "three wheels", t => t["wheels"]!["x"] = new JsonArray(-1, 0, 1), "exactly two wheels" },
        { "no shells", t => t["weapon"]!["shells"] = new JsonArray(), "one to three shells" },
        { "four shells", t => t["weapon"]!["shells"]!.AsArray().Add(t["weapon"]!["shells"]![0]!.DeepClone()), "one to three shells" },
        { "powers the wrong way round", t => t["weapon"]!["minPower"] = 20, "0 < minPower < maxPower" },
        { "a still gun", t => t["weapon"]!["gunSpeed"] = 0, "positive gunSpeed" },
        { "a shell without a blast radius", t => t["weapon"]!["shells"]![0]!["radius"] = 0, "positive radius" },
        { "a colour that is not one", t => t["trim"] = "olive", "'olive' is not a colour" },
        { "a smoke colour that is not one", t => t["weapon"]!["shells"]![0]!["blast"]!["smoke"] = "#12", "'#12' is not a colour" },
        { "a barrel given as null", t => t["weapon"]!["barrel"] = null, "barrel" },
        { "a shell given as null", t => t["weapon"]!["shells"]![0] = null, "shell" },
        { "a blast given as null", t => t["weapon"]!["shells"]![0]!["blast"] = null, "blast" },
        { "wheels given as null", t => t["wheels"] = null, "exactly two wheels" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_entry_is_refused_naming_the_file_and_the_tank(string name, Action<JsonObject> breakIt, string expected)
    {
        var root = JsonNode.Parse(File.ReadAllText(Catalogue.DefaultPath))!.AsObject();
        // The second entry is broken rather than the first, so a message that merely named the
        // first tank would fail. The shipped file therefore needs at least two tanks.
        var tank = root["tanks"]![1]!.AsObject();
        // Read before the damage is done, so the expected name does not depend on what breakIt
        // changes.
        var tankName = (string)tank["name"]!;
        breakIt(tank);
        var file = Path.Combine(folder, "tanks.json");
        File.WriteAllText(file, root.ToJsonString());

        var e = Assert.Throws<InvalidDataException>(() => Catalogue.Read(file));
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
        Assert.Contains($"'{tankName}'", e.Message, StringComparison.Ordinal);
        // Assert.True is used for its message: on failure it shows which case ran and what the
        // error really said.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Fact]
    public void A_catalogue_without_tanks_is_refused()
    {
        var file = Path.Combine(folder, "empty.json");
        File.WriteAllText(file, """{ "tanks": [] }""");
        var e = Assert.Throws<InvalidDataException>(() => Catalogue.Read(file));
        Assert.Contains("no tanks", e.Message, StringComparison.Ordinal);
    }
}
