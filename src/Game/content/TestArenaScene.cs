using Project.Game;

namespace Hillfire.Game.Content;

/// <summary>
/// A test arena for the battle rules, standing in as scene 1 until the local battle replaces it: a random
/// ground variant, two catalogue bodies as <see cref="Actor"/> targets, and a gun on a stand that fires a
/// test shell once after a second and again at every press of Space.
/// </summary>
public static class TestArenaScene
{
    public static void Build()
    {
        var rig = BattleRig.CameraRig(new Vec3(30, 7, -10), 9);
        BattleRig.Sound();
        var selector = GroundVariants.CreateSelector();
        selector.GenerateGround(selector.randomGroundIndex);

        var manager = new GameObject("Turn manager").AddComponent<GameManager>();
        manager.ripPrefab = BattleRig.Grave();
        manager.panelVictory = new GameObject("Victory");
        manager.panelVictory.SetActive(false);
        manager.panelDefeat = new GameObject("Defeat");
        manager.panelDefeat.SetActive(false);

        var catalogue = Catalogue.Load();
        for (var i = 0; i < 2; i++)
        {
            var body = Object.Instantiate(catalogue.tanks[i].body!);
            body.transform.position = new Vec3(i == 0 ? 24 : 40, 11, 0);
            var target = body.AddComponent<Actor>();
            target.TeamIndex = i;
            manager.AddPlayerToTeam(target, i);
            rig.AddFollower(body);
        }
        manager.SetClientPlayer(manager.listGroupPlayer[0][0]);

        var stand = new GameObject("Test gun stand");
        stand.transform.position = new Vec3(8, 14.5f, 0);
        var weapon = Object.Instantiate(catalogue.weapons[0], stand.transform);
        var shooter = stand.AddComponent<ArenaShooter>();
        shooter.gun = weapon.GetComponent<Gun>();
    }
}

/// <summary>The arena's test gun: aims at 40 degrees, fires shell 0 once after a second and on Space.</summary>
public sealed class ArenaShooter : Behaviour
{
    public Gun? gun;
    public float angle = 40;
    public float power = 13.5f;
    public float firstShotAfter = 1;
    [NonSerialized] private float age;
    [NonSerialized] private bool fired;

    protected override void Update()
    {
        age += Time.deltaTime;
        gun!.transform.rotation = Rotation.AboutZ(angle);
        if ((!fired && age >= firstShotAfter) || Input.GetKeyDown(KeyCode.Space))
        {
            fired = true;
            gun.Shoot(power, 0);
        }
    }
}
