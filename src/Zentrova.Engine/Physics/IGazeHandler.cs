namespace Zentrova.Engine.Physics;

/// <summary>Receives the look of a <see cref="GazeRaycaster"/>: enter when its ray first hits the object's collider, exit when it leaves.</summary>
public interface IGazeHandler
{
    void OnGazeEnter(GazeRaycaster gaze);
    void OnGazeExit(GazeRaycaster gaze);
}
