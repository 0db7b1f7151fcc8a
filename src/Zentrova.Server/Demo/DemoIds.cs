namespace Zentrova.Server.Demo;

/// <summary>Ids of the demo channels, by what they show. Tests and later demo content refer to these.</summary>
public static class DemoIds
{
    public const string Dinosaurio3D = "100001";        // 0: scene bundle
    public const string TallerCiencias = "100002";      // 0: with a quiz
    public const string CineDeBolsillo = "100101";      // 1: video, with stories
    public const string NoticiasAndinas = "100102";     // 1: video
    public const string CafeLaEsquina = "100201";       // 2: contact card, with a form
    public const string GuiaSonora = "100301";          // 3: audio in two languages
    public const string NocheParamo = "100401";         // 4: technical sheet with a video
    public const string ColeccionFauna = "100501";      // 5: card scene
    public const string RevistaZentrova = "101001";     // 10: magazine
    public const string MiradorAndino = "101101";       // 11: 360 image
    public const string PlazaColonial = "101102";       // 11: 360 image
    public const string Cascada360 = "101201";          // 12: 360 video
    public const string ColoreaColibri = "101301";      // 13: colouring
    public const string MascaraJaguar = "101401";       // 14: face mask
    public const string PresentadoraVirtual = "101501"; // 15: chroma-keyed video
    public const string TertuliaElFaro = "115001";        // 0: all eight links, its own web page
    public const string CazaMariposas = "117001";       // 0: a collection of five butterflies
}
