using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// Opens the stories with a rightward drag that starts at the left edge: within the leftmost
/// seventeenth of the screen and longer than a fifth of its width. Only horizontal travel counts.
/// </summary>
public class TouchOpenLateral : Behaviour
{
    public Vector2 InitalPos;
    public Vector2 Lastpos;
    public int minDistance;
    public UpdateCanvasInitial? updateCanvasInitial;
    public bool calcular;

    protected override void Start() => minDistance = World.GetScreen().Width / 5;

    protected override void Update()
    {
        var input = World.GetInput();
        if (input.GetMouseButtonDown(0))
        {
            calcular = false;
            InitalPos = new Vector2(input.MousePosition.X, 0);
        }
        if (input.GetMouseButtonUp(0))
        {
            Lastpos = new Vector2(input.MousePosition.X, 0);
            calcular = true;
        }
        if (calcular && Vector2.Distance(InitalPos, Lastpos) > minDistance && InitalPos.X < World.GetScreen().Width / 17)
        {
            updateCanvasInitial?.SlideDeBarra();
            calcular = false;
            InitalPos = Vector2.Zero;
            Lastpos = Vector2.Zero;
        }
    }

    public void OpenSlideDirecto() => updateCanvasInitial?.SlideDeBarra();
}
