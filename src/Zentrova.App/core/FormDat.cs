namespace Zentrova.App.Core;

/// <summary>One channel form: the text above it and up to five field labels.</summary>
public sealed class FormDat
{
    public string canalid = "";
    public string link = "";
    public int cantidad;
    public string descripcion = "";
    public List<string> varT = ["", "", "", ""];
}
