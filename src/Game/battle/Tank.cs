namespace Project.Game;

/// <summary>One catalogue entry. The battles take hit points and stamina from the tank itself; these values travel with the asset.</summary>
[Serializable]
public class Tank
{
    /// <summary>The body template: at least two wheel joints and, as its first child, the weapon placeholder.</summary>
    public GameObject? body;
    public float hp = 100;
    public float stamina = 50;
    public float speed = 1;

    /// <summary>The picture on the entry's toggle in the showroom.</summary>
    public Sprite? sprite;
}
