using System.Numerics;

namespace CoinWalk.Engine.Physics;

// Components of an object receive these when one of the object's colliders (or a collider of its
// Rigidbody) touches another. As in engines of this kind they reach disabled components too, so a
// script can re-enable itself on contact; objects that are inactive or destroyed receive nothing.

public interface ITriggerEnter
{
    void OnTriggerEnter(Collider other);
}

public interface ITriggerStay
{
    void OnTriggerStay(Collider other);
}

public interface ITriggerExit
{
    void OnTriggerExit(Collider other);
}

public interface ICollisionEnter
{
    void OnCollisionEnter(Collision collision);
}

public interface ICollisionExit
{
    void OnCollisionExit(Collision collision);
}

/// <summary>Received by the components of a character controller's object for each collider its move touched.</summary>
public interface IControllerColliderHit
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}

/// <summary>A solid contact of a simulated body with another collider.</summary>
public sealed class Collision(Collider collider)
{
    public Collider Collider { get; } = collider;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

public sealed class ControllerColliderHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection)
{
    public CharacterController Controller { get; } = controller;
    public Collider Collider { get; } = collider;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
    public Vector3 MoveDirection { get; } = moveDirection;
}
