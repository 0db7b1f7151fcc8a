namespace Zentrova.Vision.Faces;

/// <summary>
/// A simulated camera that can turn round to the user: while <see cref="FaceView"/> is set it shows a
/// face instead of the desk (the AR backend sets it in face mode). Real cameras do not need it.
/// </summary>
public interface IFaceViewFeed
{
    bool FaceView { get; set; }
}
