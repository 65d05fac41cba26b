/*
 * Checks how the battle set-up turns numbers stored in the profile into a player tank and a bot of
 * a given level. A test writes PlayerPrefs, builds the scene with PveTests.SetUp, then either runs
 * GenerateGame and reads the tanks from GameManager.instance, or reads the Difficulty property
 * alone. PlayerPrefs, Random, the log event and GameManager.instance are static, so these tests
 * must stay in the collection that runs alone.
 */
using System.Globalization;
using Project.Game;

namespace Hillfire.Game.Tests.battle;

/// <summary>The settings are one store for the whole process: tests that write them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProfileSettingsCollection
{
    public const string Name = "Profile settings";
}

[Collection(ProfileSettingsCollection.Name)]
public sealed class PveSettingsTests : IDisposable
{
    private readonly Battle battle = new();

    public void Dispose() => battle.Dispose();

    [Theory]
    [InlineData(4)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    public void A_stored_tank_outside_the_catalogue_falls_back_to_tank_zero_with_one_warning(int stored)
    {
        // SetUp's catalogue holds one tank, so 0 is the only valid index: 4 and int.MaxValue lie
        // past the end, -5 before the start.
        PlayerPrefs.SetInt(PveBehaviour.TankSetting, stored);
        var warnings = new List<string>();
        void Listen(string text, string stack, LogType kind)
        {
            // The log is shared by every test running at the same time: count this set-up's lines only.
            if (kind != LogType.Log && text.Contains("stored tank", StringComparison.Ordinal))
                warnings.Add(text);
        }
        Debug.messageReceived += Listen;
        try
        {
            Random.InitState(1);
            PveTests.SetUp(out _).GenerateGame();
        }
        finally
        {
            // Runs even when the set-up throws: the event is static and would keep calling this
            // listener during later tests.
            Debug.messageReceived -= Listen;
        }

        var player = Assert.IsType<PlayerBehaviour>(GameManager.instance!.clientPlayer);
        Assert.StartsWith("Body", player.name, StringComparison.Ordinal);
        Assert.NotNull(player.gunUsed);
        var warning = Assert.Single(warnings);
        Assert.Contains(stored.ToString(CultureInfo.InvariantCulture), warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(BotDifficulty.Easy, 4.5f, 5f)]
    [InlineData(BotDifficulty.Normal, 1.7f, 3f)]
    [InlineData(BotDifficulty.Hard, 0.1f, 0.4f)]
    [InlineData(BotDifficulty.Random, 0.1f, 5f)]
    public void Each_level_draws_the_bots_accuracy_from_its_own_range_and_random_draws_one_of_the_levels(BotDifficulty level, float min, float max)
    {
        Assert.Equal((min, max), BotDifficulties.AccuracyRange(level));
        var seen = new List<float>();
        var played = new HashSet<BotDifficulty>();
        for (var seed = 1; seed <= 40; seed++)
        {
            using var run = new Battle();
            Random.InitState(seed);
            // The level as the profile stores it: the setting holds the level's number.
            PlayerPrefs.SetInt(BotDifficulties.Setting, (int)level);
            var pve = PveTests.SetUp(out _);
            pve.GenerateGame();
            // The bot may be on either half, so it is found by type; Single also fails on two bots
            // or none.
            var bot = GameManager.instance!.listGroupPlayer.Select(t => t[0]).OfType<BotBehaviour>().Single();
            seen.Add(bot.accuracy);
            // The level played is the one the result panel names: the accuracy and the sighting are its own.
            var playing = pve.level!.Value;
            played.Add(playing);
            // With Random stored, this is the range of the level drawn, such as 1.7 to 3 for
            // Normal, not the wide 0.1 to 5.
            var (from, to) = BotDifficulties.AccuracyRange(playing);
            Assert.InRange(bot.accuracy, from, to);
            Assert.Equal(BotDifficulties.SightingError(playing), bot.sightingError);
            Assert.Equal(BotDifficulties.RangingKeep(playing), bot.rangingKeep);
        }
        Assert.All(seen, a => Assert.InRange(a, min, max));
        // The draws spread over the range rather than sitting at one end.
        Assert.True(seen.Max() - seen.Min() > 0.5f * (max - min));
        // A HashSet has no order, so Order sorts the levels by enum value. Forty seeds must bring
        // up all three levels for Random, and just the stored one otherwise.
        if (level == BotDifficulty.Random)
            Assert.Equal([BotDifficulty.Easy, BotDifficulty.Normal, BotDifficulty.Hard], played.Order());
        else
            Assert.Equal(level, Assert.Single(played));
    }

    [Fact]
    public void The_scenes_level_wins_over_the_stored_one_and_an_unknown_stored_number_is_random()
    {
        PlayerPrefs.SetInt(BotDifficulties.Setting, (int)BotDifficulty.Easy);
        var pve = PveTests.SetUp(out _);
        Assert.Equal(BotDifficulty.Easy, pve.Difficulty);
        // The store still says Easy, so reading Hard shows that the scene's value is taken first;
        // null below lets the stored number through again.
        pve.difficulty = BotDifficulty.Hard;
        Assert.Equal(BotDifficulty.Hard, pve.Difficulty);
        pve.difficulty = null;
        PlayerPrefs.SetInt(BotDifficulties.Setting, 17);
        Assert.Equal(BotDifficulty.Random, pve.Difficulty);
    }
}
