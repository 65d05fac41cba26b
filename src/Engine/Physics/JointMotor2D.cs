namespace Hillfire.Engine;

/// <summary>A joint motor: the speed it drives at (degrees per second) and the largest torque it may use to hold it.</summary>
public struct JointMotor2D
{
    public float motorSpeed;
    public float maxMotorTorque;

    public JointMotor2D(float motorSpeed, float maxMotorTorque)
    {
        this.motorSpeed = motorSpeed;
        this.maxMotorTorque = maxMotorTorque;
    }
}
