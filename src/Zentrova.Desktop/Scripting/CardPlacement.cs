namespace Zentrova.Desktop.Scripting;

public enum CardPlacement
{
    Placed,
    /// <summary>The deck or the camera is not there yet; asking again later may work.</summary>
    NotReady,
    Failed,
}
