/*
 * Carries a ray cast's input and result; Direction needs no unit length, as the cast normalises it
 * before measuring Distance.
 */
using System.Numerics;

namespace CubeAscent.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
}
