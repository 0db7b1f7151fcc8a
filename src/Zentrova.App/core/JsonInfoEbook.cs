namespace Zentrova.App.Core;

/// <summary>A magazine as its info text describes it: one video link and two flags per page.</summary>
public sealed class JsonInfoEbook
{
    public string CanalID = "";
    public int PageCount;
    public string[] VideoLinks = [];
    public bool[] FullScreen = [];
    public bool[] Croma = [];
}
