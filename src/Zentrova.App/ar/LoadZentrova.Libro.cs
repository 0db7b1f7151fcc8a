using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ar;

// How many experience set-ups are running. The set-up shares the loader's flags (the bundle load's
// `waiting`, the model answer `respuestaZipFile`), so the magazine reader asks for its next page only
// when none runs: two at once could drop a page's scene load and leave the book waiting forever.
public partial class LoadZentrova
{
    public int Preparando { get; private set; }

    private IEnumerator<Wait> Contada(IEnumerator<Wait> preparacion)
    {
        Preparando++;
        try
        {
            yield return StartSequence(preparacion);
        }
        finally
        {
            Preparando--;
        }
    }
}
