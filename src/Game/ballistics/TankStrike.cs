namespace Project.Game;

/// <summary>A shell's path that ends on a tank's body (its chassis or a wheel): the tank, and the point on it where the path ends.</summary>
public readonly record struct TankStrike(Actor tank, Vec3 point);
