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

    /// <summary>Slides the card (or, in face mode, the face) on the virtual desk, metres to the right and down (as the arrows do).</summary>
    void MoveCard(double rightMeters, double downMeters) { }

    /// <summary>Puts the picture of an image file on the virtual desk's card (a printed page the user coloured, say).</summary>
    bool PlaceCardPicture(string path, out string? reason)
    {
        reason = "no hay cámara virtual";
        return false;
    }

    /// <summary>Writes the screen of the current frame as a PNG once the frame is complete.</summary>
    void RequestShot(string path);

    /// <summary>Once the current frame is drawn, draws it again with the full shaders and logs how far the two differ.</summary>
    void RequestShaderCheck() { }
}
