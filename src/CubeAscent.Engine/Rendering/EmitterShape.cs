namespace CubeAscent.Engine;

/// <summary>Where a particle set's new particles appear, around its object's position.</summary>
public enum EmitterShape
{
    /// <summary>Inside a sphere of radius <see cref="ParticleSet.ShapeSize"/>.X.</summary>
    Sphere,
    /// <summary>Inside a box of full size <see cref="ParticleSet.ShapeSize"/>.</summary>
    Box,
    /// <summary>On a circle of radius <see cref="ParticleSet.ShapeSize"/>.X in the x-y plane (a swirl's rim).</summary>
    Ring,
}
