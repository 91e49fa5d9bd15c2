using GearSort.Platform;
using GearSort.Views;
using PImage = GearSort.Platform.Image;

namespace GearSort.Desktop.Render;

/// <summary>
/// The components of one object that the renderers read every frame, found in one pass over its components and
/// kept on the object until a component is added or destroyed there (<see cref="GameObject.componentsVersion"/>).
/// Each is the object's first of its kind, as GetComponent would answer.
/// </summary>
public sealed class RenderParts
{
    int version;

    public MeshRenderer Mesh { get; private set; }
    public SpriteRenderer Sprite { get; private set; }
    public TextMesh WorldText { get; private set; }
    public ParticleEffect Particles { get; private set; }
    public TrailEffect Trail { get; private set; }
    public IDrawnOverInterface OverInterface { get; private set; }
    public ILitCell LitCell { get; private set; }
    public IFlashing Flashing { get; private set; }
    public ISlotsView Slots { get; private set; }
    public Canvas Canvas { get; private set; }
    public RectTransform Rect { get; private set; }
    public PImage Image { get; private set; }
    public Text Text { get; private set; }
    public IRisingText Rising { get; private set; }
    public FocusNavigator Focus { get; private set; }

    public static RenderParts Of(GameObject go)
    {
        var p = go.renderCache as RenderParts;
        if (p != null && p.version == go.componentsVersion) return p;
        p ??= new RenderParts();
        p.Fill(go);
        go.renderCache = p;
        return p;
    }

    void Fill(GameObject go)
    {
        Mesh = null; Sprite = null; WorldText = null; Particles = null; Trail = null; OverInterface = null; LitCell = null;
        Flashing = null; Slots = null; Canvas = null; Rect = null; Image = null; Text = null; Rising = null; Focus = null;
        foreach (var c in go.GetComponents<Component>())
        {
            Mesh ??= c as MeshRenderer;
            Sprite ??= c as SpriteRenderer;
            WorldText ??= c as TextMesh;
            Particles ??= c as ParticleEffect;
            Trail ??= c as TrailEffect;
            OverInterface ??= c as IDrawnOverInterface;
            LitCell ??= c as ILitCell;
            Flashing ??= c as IFlashing;
            Slots ??= c as ISlotsView;
            Canvas ??= c as Canvas;
            Rect ??= c as RectTransform;
            Image ??= c as PImage;
            Text ??= c as Text;
            Rising ??= c as IRisingText;
            Focus ??= c as FocusNavigator;
        }
        version = go.componentsVersion;
    }
}
