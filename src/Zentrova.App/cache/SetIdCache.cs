using Zentrova.Engine.Objects;

namespace Zentrova.App.Cache;

/// <summary>The channel id an entry button of the scan history stands for.</summary>
public class SetIdCache : Behaviour
{
    public string idCanal = "";

    public void SetId(string canal) => idCanal = canal;

    public string GetCanal() => idCanal;
}
