namespace Zentrova.Desktop.Scripting;

/// <summary>What scripts may change in the simulated phone beside its input.</summary>
public interface ISimulatorControls
{
    /// <summary>Puts card <paramref name="number"/> (from 1) of the demo deck on the virtual desk; the reason when it cannot.</summary>
    CardPlacement PlaceCard(int number, out string? reason);

    void SetOffline(bool offline);

    /// <summary>Turns the card on the virtual desk about its centre, in its own plane (as Ctrl + left/right do).</summary>
    void RollCard(double degrees) { }

    /// <summary>Tips the card's top edge away from the camera by <paramref name="degrees"/> more (as Shift + up/down do).</summary>
    void TiltCard(double degrees) { }

    /// <summary>Writes the screen of the current frame as a PNG once the frame is complete.</summary>
    void RequestShot(string path);
}
