using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Lumora.Platform.Raylib;

// The world drawn smaller into an offscreen target, then upscaled onto the screen with filtering.
public sealed partial class RaylibRenderer
{
    // Made at the view's full size and drawn into its top-left corner at the frame's scale, so a new scale costs
    // nothing; made again only when the view's size changes.
    RenderTexture2D field;
    bool inField;
    float fieldScale = 1f;
    long fieldFrame = -1;

    /// <summary>The scale the last frame's world was drawn at: 1 when it went straight to the screen.</summary>
    public float LastFieldScale => fieldFrame == framesPresented - 1 ? fieldScale : 1f;

    public bool BeginField(float scale, Lumora.Platform.Color clear)
    {
        if (!inFrame || inField || scale >= 1f) return false;
        int w = (int)frameView.Width, h = (int)frameView.Height;
        if (w <= 0 || h <= 0) return false;
        if (field.Id == 0 || field.Texture.Width != w || field.Texture.Height != h)
        {
            UnloadField();
            field = RL.LoadRenderTexture(w, h);
            if (field.Id == 0) return false;
            RL.SetTextureFilter(field.Texture, TextureFilter.Bilinear);
        }
        queue.Flush(this);
        // The screen's letterbox shift and clip do not apply inside the target.
        if (boxed)
        {
            RL.EndScissorMode();
            Rlgl.PopMatrix();
        }
        RL.BeginTextureMode(field);
        fieldScale = scale;
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale, scale, 1f);
        // Only the corner that is drawn, and a pixel past it that filtering reads, is filled; no clear of the rest.
        RL.DrawRectangle(0, 0, w + 2, h + 2, ToRl(clear.WithAlpha(1f)));
        inField = true;
        return true;
    }

    public void EndField()
    {
        if (!inField) return;
        queue.Flush(this);
        Rlgl.PopMatrix();
        RL.EndTextureMode();
        inField = false;
        fieldFrame = framesPresented;
        if (boxed)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(frameView.X, frameView.Y, 0f);
            ApplyScissor(new Rect(0, 0, frameView.Width, frameView.Height));
        }
        float w = field.Texture.Width, h = field.Texture.Height;
        // The target is upside down; and it replaces what is under it, so its own alpha blends nothing in.
        var source = new Rectangle(0, h - h * fieldScale, w * fieldScale, -h * fieldScale);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(field.Texture, source, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void UnloadField()
    {
        if (field.Id != 0 && RL.IsWindowReady()) RL.UnloadRenderTexture(field);
        field = default;
    }
}
