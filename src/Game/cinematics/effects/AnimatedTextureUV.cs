using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Cinematics.Effects;

/// <summary>
/// Plays a sprite sheet on the renderer's own material: "_MainTex" scaled to one cell and offset to the cell shown,
/// cells left to right along the top row first, stepped at <see cref="fps"/> once or in a loop.
/// </summary>
public sealed class AnimatedTextureUV : Component
{
    public int colCount = 4;
    public int rowCount = 4;
    public int totalCells = 4;
    public int fps = 10;
    public bool loop;
    public bool playOnAwake;
    private Vector2 cellSize;
    public int index;
    private float frameAccumulator;
    private Material? material;
    public bool isPlaying;
    public bool setAtEnd;

    public Vector2 CellSize => cellSize;

    // A count of 0 (or less) is read as 1, so a bad setting shows the whole texture rather than nothing.
    private int Cols => Math.Max(1, colCount);
    private int Rows => Math.Max(1, rowCount);

    protected override void Start()
    {
        material = Node.GetComponent<Renderer>()?.OwnMaterial;
        cellSize = new Vector2(1f / Rows, 1f / Cols);
        material?.SetTextureScale("_MainTex", cellSize);
        index = 0;
        ApplyFrame();
    }

    protected override void OnEnable()
    {
        index = 0;
        ApplyFrame();
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (isPlaying) return;
        isPlaying = true;
        StartRoutine("Run");
    }

    public void Stop()
    {
        StopAllRoutines();
        if (!setAtEnd)
        {
            index = 0;
            ApplyFrame();
        }
        isPlaying = false;
    }

    public void SetFrame(int frame)
    {
        index = frame;
        ApplyFrame();
    }

    private void ApplyFrame()
    {
        if (material == null) return;
        float width = cellSize.X, height = cellSize.Y;
        int column = index % Cols, row = index / Rows;
        material.SetTextureOffset("_MainTex", new Vector2(width * column, 1f - height - height * row));
    }

    public IEnumerator Run()
    {
        do
        {
            index = 0;
            // No cells to play: stop, looping or not, rather than restart without ever waiting.
            if (totalCells < 1) break;
            bool more;
            do
            {
                ApplyFrame();
                frameAccumulator += Time.DeltaTime * fps;
                int n = (int)MathF.Floor(frameAccumulator);
                frameAccumulator -= n;
                index += n;
                more = index < totalCells;
                yield return null;
            }
            while (more);
        }
        while (loop);
        Stop();
        isPlaying = false;
    }
}
