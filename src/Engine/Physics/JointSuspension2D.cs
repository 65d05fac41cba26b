namespace Hillfire.Engine;

/// <summary>
/// The spring of a wheel joint: frequency (Hz), damping ratio and the angle (degrees, in the body's frame) of
/// the line the wheel slides on. The defaults keep a tank level on slopes; a frequency of 0 makes the joint rigid
/// along that line and lets the chassis sink between its wheels.
/// </summary>
public struct JointSuspension2D
{
    public float frequency;
    public float dampingRatio;
    public float angle;

    public JointSuspension2D()
    {
        frequency = 4;
        dampingRatio = 0.7f;
        angle = 90;
    }

    public JointSuspension2D(float frequency, float dampingRatio, float angle)
    {
        this.frequency = frequency;
        this.dampingRatio = dampingRatio;
        this.angle = angle;
    }
}
