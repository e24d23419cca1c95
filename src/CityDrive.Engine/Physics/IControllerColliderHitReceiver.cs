namespace CityDrive.Engine;

/// <summary>
/// Implemented by behaviours on a character controller's object to hear each collider the
/// controller touches during <see cref="CharacterController.Move"/>. The hits of one move are
/// delivered before Move returns, in the order they happened.
/// </summary>
public interface IControllerColliderHitReceiver
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}
