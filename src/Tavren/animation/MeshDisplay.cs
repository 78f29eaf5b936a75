using System.Numerics;
using Tavren.Chart;
using Tavren.Runtime;

namespace Tavren.Animation;

/// <summary>
/// A storyboard picture drawn on a four-corner mesh whose corners the chart moves one by one. The mesh's
/// resting square spans −0.5 … 0.5 and the placement is scaled to the picture's size, so corner values are
/// fractions of the picture.
/// </summary>
public sealed class MeshDisplay : StoryBoard
{
    public QuadMeshRenderer Mesh = null!;

    /// <summary>The picture's size in world units.</summary>
    public float ScaleX = 1f;
    public float ScaleY = 1f;

    /// <summary>The shader the template asks for; none draws the picture plainly.</summary>
    public IDeviceShader? Shader;

    /// <summary>What the mesh is drawn with, made when the picture gets its image.</summary>
    public MeshMaterial? Material;

    public MeshDisplay() => Type = StoryBoardType.Mesh;

    public override void Initialize()
    {
        Mesh ??= GetComponent<QuadMeshRenderer>()!;
        base.Initialize();
    }

    /// <summary>Gives the picture its image: the whole texture, the placement scaled to its size in world units.</summary>
    public void SetSprite(Sprite image)
    {
        Mesh ??= GetComponent<QuadMeshRenderer>()!;
        Texture2D texture = image.Texture;
        Material = new MeshMaterial(Shader, texture, Mesh.Color);
        Mesh.Shader = Shader;
        Mesh.Sprite = Sprite.Create(texture, image.PixelsPerUnit);
        float[] rest = MeshDefaultVerticles;
        Mesh.LeftBottom = new Vector2(rest[0], rest[1]);
        Mesh.RightBottom = new Vector2(rest[2], rest[3]);
        Mesh.LeftTop = new Vector2(rest[4], rest[5]);
        Mesh.RightTop = new Vector2(rest[6], rest[7]);
        ScaleX = texture.Width / image.PixelsPerUnit;
        ScaleY = texture.Height / image.PixelsPerUnit;
        Transform.LocalScale = new Vector3(ScaleX, ScaleY, 1f);
        Size = new Vector2(1f, 1f);
        lstColor = Material.Color;
    }

    protected override void Apply() => ApplyGraphics(this, Trans, this);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Material == null) return;
        Material = null;
        if (Mesh != null) Mesh.Sprite = null;
    }

    /// <summary>The mesh's shader and main texture, with the colour it started with.</summary>
    public sealed record MeshMaterial(IDeviceShader? Shader, Texture2D MainTexture, Color Color);
}
