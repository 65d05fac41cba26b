namespace Hillfire.Engine;

/// <summary>
/// How the outline passes through a control point: <see cref="Linear"/> makes a corner; <see cref="Continuous"/>
/// a smooth pass (through its tangents when it has them, otherwise a curve the neighbours decide);
/// <see cref="Broken"/> leaves and enters along two independent tangents.
/// </summary>
public enum ShapeTangentMode
{
    Linear,
    Continuous,
    Broken,
}
