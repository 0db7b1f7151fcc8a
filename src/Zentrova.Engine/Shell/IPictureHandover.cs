namespace Zentrova.Engine.Shell;

/// <summary>
/// Hands a saved picture on to the desktop (its clipboard, or the program that shows pictures), as a
/// phone's share sheet would. Optional: without one, a shared picture stays in the pictures folder.
/// </summary>
public interface IPictureHandover
{
    /// <summary>Returns where the picture went, in words for the user ("copiada al portapapeles"), or null.</summary>
    string? HandOver(string picturePath);
}
