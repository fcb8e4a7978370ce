/*
 * Steps through a colour list on a timer and, each frame, moves the colours of whichever targets
 * the object has towards the current entry. OnStarted finds the targets and paints them through
 * SetColor; OnFrame then advances colorIndex and blends. Both write through Apply, and an empty
 * list makes both do nothing.
 */
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Chase;

/// <summary>Cycles the colour of the object's renderer, 3D text and UI image through a list, blending from one to the next.</summary>
public sealed class KestAnimateColors : Behaviour
{
    public Color[] colorList = [];
    public int colorIndex;
    public float changeTime = 1f;
    public float changeTimeCount;
    public float changeSpeed = 1f;
    public bool isPaused;
    public bool isLooping;
    public bool randomColor;

    private MeshRenderer? meshRenderer;
    private TextMesh? textMesh;
    private UiImage? image;

    protected override void OnStarted()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        textMesh = GetComponent<TextMesh>();
        image = GetComponent<UiImage>();
        SetColor();
    }

    /// <summary>Gives every target the first colour, or a random one.</summary>
    public void SetColor()
    {
        if (colorList.Length == 0)
        {
            return;
        }
        // colorIndex stays as it is, so a random start colour does not change which entry the
        // blend heads for next.
        var at = randomColor ? World.Random.Range(0, colorList.Length) : 0;
        Apply(_ => colorList[at]);
    }

    public void Pause(bool pauseState) => isPaused = pauseState;

    protected override void OnFrame()
    {
        if (isPaused || colorList.Length == 0)
        {
            return;
        }
        var dt = Time.DeltaTime;
        if (changeTime > 0f)
        {
            // With the count at its initial 0 the first frame already steps: with three colours,
            // index 0 goes to 1, then to 2 once changeTime has run down, then back to 0 if
            // looping, else it stays at 2.
            if (changeTimeCount <= 0f)
            {
                changeTimeCount = changeTime;
                if (colorIndex < colorList.Length - 1)
                {
                    colorIndex++;
                }
                else if (isLooping)
                {
                    colorIndex = 0;
                }
            }
            else
            {
                changeTimeCount -= dt;
            }
        }
        // colorIndex is public and may have been set outside the list.
        var target = colorList[Math.Clamp(colorIndex, 0, colorList.Length - 1)];
        // Each blend starts from the colour already shown, so it goes on even when changeTime is 0
        // and the index stands still.
        Apply(current => Color.Blend(current, target, dt * changeSpeed));
    }

    /// <summary>
    /// The function runs on each target's own colour, so targets that differ blend separately.
    /// </summary>
    private void Apply(Func<Color, Color> next)
    {
        if (meshRenderer?.Material is { } material)
        {
            material.Color = next(material.Color);
        }
        if (textMesh is not null)
        {
            textMesh.Color = next(textMesh.Color);
        }
        if (image is not null)
        {
            image.Color = next(image.Color);
        }
    }
}
