namespace Zentrova.Engine.Physics;

/// <summary>
/// Receives trigger contacts of the colliders on its object: enter when another collider first
/// overlaps a trigger (either one being the trigger), exit when they part, are disabled or destroyed.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
