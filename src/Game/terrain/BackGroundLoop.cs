namespace Project.Game;

/// <summary>
/// An endless row of background tiles drifting against the camera's horizontal motion. Tiles are the
/// object's children, rightmost first; a tile leaving one end of the row is moved to the other end.
/// </summary>
public class BackGroundLoop : Behaviour
{
    public float bgSpeed = 0.1f;
    public float spriteWidth;
    public int spriteLength;
    public Camera? cam;
    public Vec3 oldPos;

    protected override void Start()
    {
        cam = Camera.main;
        oldPos = cam!.transform.position;
        GenerateBG(gameObject, spriteLength, spriteWidth);
    }

    protected override void Update()
    {
        var speed = (cam!.transform.position.x - oldPos.x) * bgSpeed;
        BgLoop(gameObject, speed, spriteWidth * spriteLength, spriteWidth);
        oldPos = cam.transform.position;
    }

    /// <summary>Builds the row from child 0 and copies of it, at x = (length/2 − 1 − i) × width.</summary>
    public void GenerateBG(GameObject parent, int length, float width)
    {
        var a = length * width * 0.5f;
        for (var i = 0; i < length; i++)
        {
            var tile = parent.transform.GetChild(0);
            if (i > 0)
                tile = Object.Instantiate(tile.gameObject, parent.transform).transform;
            a -= width;
            tile.localPosition = new Vec3(a, 0, 0);
        }
    }

    /// <summary>Shifts every tile by the frame's share of <paramref name="speed"/> and wraps tiles past either end.</summary>
    public void BgLoop(GameObject parent, float speed, float groundWidth, float sizeWidth)
    {
        var row = parent.transform;
        for (var i = 0; i < row.childCount; i++)
        {
            var child = row.GetChild(i);
            child.localPosition -= new Vec3(Time.deltaTime * speed, 0, 0);
            if (child.localPosition.x < -groundWidth / 2)
            {
                child.localPosition = row.GetChild(0).localPosition + new Vec3(sizeWidth, 0, 0);
                child.SetAsFirstSibling();
            }
            else if (child.localPosition.x > groundWidth / 2)
            {
                child.localPosition = row.GetChild(spriteLength - 1).localPosition - new Vec3(sizeWidth, 0, 0);
                child.SetSiblingIndex(spriteLength - 1);
            }
        }
    }
}
