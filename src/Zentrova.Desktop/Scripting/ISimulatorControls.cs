namespace Zentrova.Desktop.Scripting;

/// <summary>What scripts may change in the simulated phone beside its input.</summary>
public interface ISimulatorControls
{
    /// <summary>Puts card <paramref name="number"/> (from 1) of the demo deck on the virtual desk; the reason when it cannot.</summary>
    CardPlacement PlaceCard(int number, out string? reason);

    void SetOffline(bool offline);

    /// <summary>Writes the screen of the current frame as a PNG once the frame is complete.</summary>
    void RequestShot(string path);
}
