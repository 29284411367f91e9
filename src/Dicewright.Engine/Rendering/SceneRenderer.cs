/*
 * Turns a scene into sprite batch calls: collect gathers the active nodes' components into world
 * items and screen canvases, drawWorldItem paints the former through the camera matrix, and
 * drawUINode walks a canvas tree recursively. Images and sprites are reduced to quads in drawQuad,
 * while text goes to the font and partial radial fills go to the device as triangles. Matrices map
 * local space, y up, to window pixels, y down. The clip, the stencil level and the open-batch flag
 * are shared by the drawing methods. Changing clip or level takes a flush before and a begin
 * after, because queued sprites reach the device only at the flush and use the scissor rectangle
 * set then.
 */
using Dicewright.Engine.Assets;
using Dicewright.Engine.Sprites;
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dicewright.Engine.Rendering;

/// <summary>
/// Draws a world with one sprite batch: first the main camera's world (sprites, text meshes,
/// particles, world canvases) in order of sorting order, depth and tree order, then the screen
/// canvases by sorting order, each in tree order (children over parents, later siblings on top).
/// It only reads the scene; its own buffers are the only state it changes. <see cref="Mask"/>
/// needs a render target with a stencil buffer (Depth24Stencil8), cleared to 0 each frame.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly Texture2D pixel;
    private readonly BasicEffect fanEffect;
    /// <summary>
    /// Culling is off because mirrored matrices and the two fill directions wind their triangles in
    /// opposite ways; with culling, one of them would vanish.
    /// </summary>
    private readonly RasterizerState scissorState = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly List<Node> roots = [];
    private readonly List<WorldItem> worldItems = [];
    private readonly List<Canvas> screenCanvases = [];
    /// <summary>
    /// Holds the clips of the enclosing rect masks, while the one in force is kept in clip.
    /// </summary>
    private readonly Stack<Rectangle> clips = new();
    /// <summary>
    /// Room for 200 triangles of three vertices; drawRadial clamps its step count to this length,
    /// so resizing the array moves that limit too.
    /// </summary>
    private readonly VertexPositionColorTexture[] fan = new VertexPositionColorTexture[3 * 200];
    /// <summary>
    /// Discards nearly transparent pixels, those with alpha of 8 out of 255 or less. A discarded
    /// pixel doesn't touch the stencil, which is how an image's transparent parts stay out of its
    /// mask.
    /// </summary>
    private readonly AlphaTestEffect maskEffect;
    /// <summary>
    /// Lets a mask pass change the stencil while leaving the colours of the target as they were.
    /// </summary>
    private readonly BlendState noColor = new() { ColorWriteChannels = ColorWriteChannels.None };
    /// <summary>
    /// Caches states by level and direction, since a state object can't be altered once the device
    /// has used it. Keys with a negative level belong to stencilTest, the others to stencilWrite.
    /// </summary>
    private readonly Dictionary<(int, bool), DepthStencilState> stencilStates = [];
    private Rectangle clip;
    /// <summary>
    /// Number of masks now raised around the node being drawn; content is tested against exactly
    /// this stencil value.
    /// </summary>
    private int stencilLevel;
    /// <summary>
    /// Tracks whether Begin is still waiting for its End, as SpriteBatch throws when either is
    /// called twice in a row.
    /// </summary>
    private bool batchOpen;
    private Affine2 toWindow;

    public SceneRenderer(GraphicsDevice device)
    {
        // The device is borrowed from the caller, so Dispose leaves it alone.
        this.device = device;
        batch = new SpriteBatch(device);
        pixel = new Texture2D(device, 1, 1);
        pixel.SetData([Color.White]);
        fanEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true };
        maskEffect = new AlphaTestEffect(device) { AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 8, VertexColorEnabled = true };
    }

    /// <summary>A 1×1 white texture, for plain rectangles.</summary>
    public Texture2D whitePixel => pixel;

    /// <summary>Sprite batch calls made by the last <see cref="draw"/> (quads and text pieces).</summary>
    public int lastDrawCalls { get; private set; }

    /// <summary>
    /// One thing to draw in the world with its sort keys; index is the running number given by
    /// collect and breaks ties in tree order.
    /// </summary>
    private readonly record struct WorldItem(Component component, int order, float z, int index);

    /// <summary>Draws <paramref name="world"/> into its screen's viewport of the current render target.</summary>
    public void draw(World world)
    {
        lastDrawCalls = 0;
        var screen = world.screen;
        if (!screen.visible)
            return;
        var vp = screen.viewport;
        // A pure shift by the viewport's corner, put in front of the camera and canvas matrices,
        // whose results count from that corner.
        toWindow = new Affine2(1, 0, 0, 1, vp.X, vp.Y);
        clip = vp;
        clips.Clear();
        stencilLevel = 0;

        // The lists are reused from frame to frame, so they are emptied before being filled again.
        roots.Clear();
        world.copyRoots(roots);
        worldItems.Clear();
        screenCanvases.Clear();
        var index = 0;
        foreach (var r in roots)
        {
            if (r.activeSelf)
                collect(r, ref index);
        }

        begin();
        var cam = world.mainCamera;
        if (cam != null)
        {
            var pr = cam.pixelRect;
            // Paints the camera's background before the world items. The colour is premultiplied,
            // here and elsewhere, because BlendState.AlphaBlend expects that.
            fillRect(new RectF(pr.x + vp.X, pr.y + vp.Y, pr.width, pr.height), cam.backgroundColor.toPremultiplied());
            // Lower order comes first, then larger z, so that smaller z ends up on top. List.Sort
            // isn't stable, so the index has to settle ties: items (order 0, z 5), (0, 2) and (1,
            // 9) are drawn in just that sequence.
            worldItems.Sort(static (a, b) =>
            {
                var c = a.order.CompareTo(b.order);
                if (c != 0)
                    return c;
                c = b.z.CompareTo(a.z);
                return c != 0 ? c : a.index.CompareTo(b.index);
            });
            var view = toWindow * cam.worldToScreenMatrix;
            foreach (var item in worldItems)
                drawWorldItem(item.component, view);
        }

        for (var i = 0; i < screenCanvases.Count; i++)
        {
            // Stable by sorting order: equal orders keep tree order.
            var best = i;
            for (var j = i + 1; j < screenCanvases.Count; j++)
            {
                // The strict comparison picks the earliest of equal canvases. Removing and
                // inserting, instead of swapping, keeps the rest in sequence: orders 2a, 2b, 1
                // become 1, 2a, 2b, where a swap would give 1, 2b, 2a.
                if (screenCanvases[j].sortingOrder < screenCanvases[best].sortingOrder)
                    best = j;
            }
            if (best != i)
            {
                var c = screenCanvases[best];
                screenCanvases.RemoveAt(best);
                screenCanvases.Insert(i, c);
            }
        }
        foreach (var canvas in screenCanvases)
            drawUINode(canvas.node, toWindow * canvas.canvasToScreen, 1f);
        end();
    }

    /// <summary>
    /// Walks depth first, parent before children. The caller checks activeSelf, so an inactive node
    /// hides its whole subtree.
    /// </summary>
    private void collect(Node n, ref int index)
    {
        var comps = n.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled)
                continue;
            switch (c)
            {
                case Canvas canvas:
                    if (canvas.mode == CanvasMode.ScreenSpace)
                        screenCanvases.Add(canvas);
                    else
                        worldItems.Add(new WorldItem(canvas, canvas.sortingOrder, n.position.Z, index++));
                    // Ends the walk at an enabled canvas: drawUINode visits this subtree later,
                    // and going on would collect nested components a second time.
                    return;
                case SpriteRenderer sr:
                    worldItems.Add(new WorldItem(sr, sr.sortingOrder, n.position.Z, index++));
                    break;
                case TextMesh tm:
                    worldItems.Add(new WorldItem(tm, tm.sortingOrder, n.position.Z, index++));
                    break;
                case ParticleEmitter pe:
                    worldItems.Add(new WorldItem(pe, pe.sortingOrder, n.position.Z, index++));
                    break;
            }
        }
        var children = n.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].activeSelf)
                collect(children[i], ref index);
        }
    }

    // ----- world -----

    private void drawWorldItem(Component c, Affine2 view)
    {
        switch (c)
        {
            case SpriteRenderer sr:
            {
                var m = view * sr.node.worldMatrix;
                var size = sr.drawSize;
                var pivot = sr.sprite?.pivot ?? new Vector2(0.5f, 0.5f);
                // Places the pivot at the local origin. A 2 by 1 sprite with pivot (0.5, 0.5)
                // covers x from -1 to 1 and y from -0.5 to 0.5.
                var local = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
                var effects = (sr.flipX ? SpriteEffects.FlipHorizontally : 0) | (sr.flipY ? SpriteEffects.FlipVertically : 0);
                drawSprite(sr.sprite, m, local, sr.effectiveColor.toPremultiplied(), effects);
                break;
            }
            case TextMesh tm:
            {
                if (tm.font is not TtfFont font)
                    break;
                // The layout is computed LayoutScale times larger than world units, so the matrix
                // shrinks it back by the same factor.
                var m = view * tm.node.worldMatrix * Affine2.trs(Vector2.Zero, 0, new Vector2(1f / TextMesh.LayoutScale));
                drawPieces(tm.layout, font, m, new Vector2(0, 0), tm.color, tm.outlineColor, tm.outlineWidth, Rgba.clear, Vector2.Zero);
                break;
            }
            case ParticleEmitter pe:
            {
                foreach (ref readonly var p in pe.liveParticles)
                {
                    var size = pe.sizeOf(p);
                    var m = view * Affine2.trs(p.position, p.rotation, new Vector2(size));
                    // An index past the end uses the last sprite, and an empty list gives null,
                    // which is drawn as a white quad.
                    var sprite = pe.sprites.Count == 0 ? null : pe.sprites[Math.Min(p.spriteIndex, pe.sprites.Count - 1)];
                    // Particles are one size wide, with the height following the sprite: 64 by 32
                    // texels gives 0.5, so the quad is 1 by 0.5 around the particle's position.
                    var aspect = sprite == null || sprite.width == 0 ? 1f : (float)sprite.height / sprite.width;
                    drawSprite(sprite, m, new RectF(-0.5f, -0.5f * aspect, 1, aspect), pe.colorOf(p).toPremultiplied(), 0);
                }
                break;
            }
            case Canvas canvas:
            {
                // drawUINode applies the canvas node's own local matrix and group, so only the
                // parent's matrix and the alpha of groups above are handed in. Passing the node's
                // world matrix would apply its transform twice.
                var parent = canvas.node.parent?.worldMatrix ?? Affine2.identity;
                drawUINode(canvas.node, view * parent, canvas.node.parent == null ? 1f : CanvasGroup.alphaAt(canvas.node.parent));
                break;
            }
        }
    }

    // ----- UI -----

    private void drawUINode(Node n, Affine2 parent, float alpha)
    {
        // Draws a node and then its children, passing down the combined matrix and alpha. Alpha
        // multiplies along the way: a group of 0.5 inside another of 0.5 leaves 0.25.
        if (!n.activeSelf)
            return;
        if (n.getComponent<CanvasGroup>() is { enabled: true } group)
            alpha *= group.alpha;
        // Skips the whole subtree, and does so before a mask or clip is raised, so nothing is left
        // to undo.
        if (alpha <= 0.001f)
            return;
        var m = parent * n.localMatrix;
        var rt = n.rect;
        // A mask counts only on a node that has a rect and an enabled image, since the image
        // supplies the shape.
        var mask = rt != null && n.getComponent<Mask>() is { enabled: true } mk && n.getComponent<Image>() is { enabled: true } ? mk : null;
        if (mask != null)
            writeMask(n.getComponent<Image>()!, m, rt!.rect, increment: true);
        // With showMaskGraphic off, the node's texts are left out along with its image; children
        // are still drawn.
        if (rt != null && (mask == null || mask.showMaskGraphic))
        {
            var r = rt.rect;
            var comps = n.components;
            for (var i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Image { enabled: true } img:
                        drawImage(img, m, r, alpha);
                        break;
                    case Text { enabled: true } txt when txt.font is TtfFont font:
                        var tc = txt.effectiveColor;
                        drawPieces(txt.layout, font, m, new Vector2(r.xMin, r.yMax), tc with { a = tc.a * alpha }, txt.outlineColor, txt.outlineWidth, txt.shadowColor, txt.shadowOffset);
                        break;
                }
            }
        }
        // The clip starts after the node's own graphics, so it restricts only the children. A
        // rotated rect clips to its upright bounding box.
        var masked = rt != null && n.getComponent<RectMask>() is { enabled: true };
        if (masked)
            pushClip(boundsOf(m, rt!.rect));
        var children = n.children;
        for (var i = 0; i < children.Count; i++)
            drawUINode(children[i], m, alpha);
        if (masked)
            popClip();
        // Lowers the stencil by drawing the same image again. This comes after popClip so that the
        // scissor matches the one used for raising; under a smaller clip, some pixels would keep
        // the raised value.
        if (mask != null)
            writeMask(n.getComponent<Image>()!, m, rt!.rect, increment: false);
    }

    // Stencil masking: the mask image's opaque pixels raise (then lower) the stencil by one where it
    // equals the current level; everything is drawn where the stencil equals the level.
    private void writeMask(Image img, Affine2 m, RectF r, bool increment)
    {
        flush();
        var vp = device.Viewport;
        // An effect passed to Begin replaces the batch's own transform, so it needs a projection
        // from pixels, with y down.
        maskEffect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        maskEffect.View = Matrix.Identity;
        maskEffect.World = Matrix.Identity;
        device.ScissorRectangle = clip.Width > 0 && clip.Height > 0 ? clip : new Rectangle(0, 0, 1, 1);
        batch.Begin(SpriteSortMode.Deferred, noColor, SamplerState.LinearClamp, stencilWrite(increment), scissorState, maskEffect);
        batchOpen = true;
        // Alpha is 1 rather than the inherited value, so a fading group doesn't change which
        // pixels pass the alpha test.
        drawImage(img, m, r, 1f);
        flush();
        // The level moves only after the flush: stencilWrite needs the old value, and the begin
        // below needs the new one.
        stencilLevel += increment ? 1 : -1;
        begin();
    }

    /// <summary>
    /// Gives the state for raising or lowering at the current level; it must be asked for before
    /// stencilLevel changes.
    /// </summary>
    private DepthStencilState stencilWrite(bool increment)
    {
        var key = (stencilLevel, increment);
        if (!stencilStates.TryGetValue(key, out var state))
        {
            state = new DepthStencilState
            {
                DepthBufferEnable = false,
                StencilEnable = true,
                StencilFunction = CompareFunction.Equal,
                ReferenceStencil = stencilLevel,
                StencilPass = increment ? StencilOperation.Increment : StencilOperation.Decrement,
            };
            stencilStates[key] = state;
        }
        return state;
    }

    private DepthStencilState stencilTest()
    {
        // Without a mask the stencil isn't tested at all.
        if (stencilLevel == 0)
            return DepthStencilState.None;
        // The negated level keeps these Keep states apart from the lowering states: at level 1 the
        // test uses (-1, false) and the lowering (1, false).
        var key = (-stencilLevel, false);
        if (!stencilStates.TryGetValue(key, out var state))
        {
            state = new DepthStencilState
            {
                DepthBufferEnable = false,
                StencilEnable = true,
                StencilFunction = CompareFunction.Equal,
                ReferenceStencil = stencilLevel,
                StencilPass = StencilOperation.Keep,
            };
            stencilStates[key] = state;
        }
        return state;
    }

    private void drawImage(Image img, Affine2 m, RectF r, float alpha)
    {
        var color = img.effectiveColor;
        color = color with { a = color.a * alpha };
        if (color.a <= 0)
            return;
        var c = color.toPremultiplied();
        var sprite = img.sprite;
        // Fits the sprite inside the rectangle and centres it. A 200 by 100 sprite in a 100 by 100
        // rectangle has ratios 2 and 1, so it becomes 100 by 50, moved up by 25. The height checks
        // prevent division by zero.
        if (img.preserveAspect && sprite != null && sprite.height > 0 && r.height > 0)
        {
            var sa = (float)sprite.width / sprite.height;
            var ra = r.width / r.height;
            r = sa > ra
                ? new RectF(r.x, r.y + ((r.height - (r.width / sa)) / 2), r.width, r.width / sa)
                : new RectF(r.x + ((r.width - (r.height * sa)) / 2), r.y, r.height * sa, r.height);
        }
        switch (img.type)
        {
            // A sliced image without a sprite or with zero borders falls through to the plain
            // quad.
            case ImageType.Sliced when sprite != null && !sprite.border.isZero:
                drawSliced(sprite, m, r, c, img.pixelsPerUnitMultiplier);
                break;
            case ImageType.Filled:
                drawFilled(img, m, r, c);
                break;
            default:
                drawSprite(sprite, m, r, c, 0);
                break;
        }
    }

    private void drawSliced(Sprite s, Affine2 m, RectF r, Color c, float multiplier)
    {
        // Converts border texels to local units: at 100 pixels per unit and a multiplier of 2, k
        // is 0.5 and a 12 texel border becomes 6 wide. The lower bound of 0.01 prevents division
        // by zero.
        var k = 100f / s.pixelsPerUnit / MathF.Max(0.01f, multiplier);
        var b = s.border;
        float l = b.left * k, rr = b.right * k, t = b.top * k, bo = b.bottom * k;
        // Borders wider than the rectangle shrink together so the corners still meet.
        if (l + rr > r.width && l + rr > 0)
        {
            // For a width of 30 with borders 20 and 40, f is 0.5 and they become 10 and 20,
            // leaving no middle column.
            var f = r.width / (l + rr);
            l *= f;
            rr *= f;
        }
        if (t + bo > r.height && t + bo > 0)
        {
            var f = r.height / (t + bo);
            t *= f;
            bo *= f;
        }
        var src = s.source;
        float[] xs = [r.xMin, r.xMin + l, r.xMax - rr, r.xMax];
        // Listed from top to bottom although local y grows upwards, so that row 0 is the top both
        // here and in the texture rows of sy.
        float[] ys = [r.yMax, r.yMax - t, r.yMin + bo, r.yMin];
        int[] sx = [src.X, src.X + (int)b.left, src.Right - (int)b.right, src.Right];
        int[] sy = [src.Y, src.Y + (int)b.top, src.Bottom - (int)b.bottom, src.Bottom];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var local = new RectF(xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1]);
                var srcRect = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                // Leaves out collapsed cells, such as the middle column when the borders fill the
                // width.
                if (local.width <= 0.01f || local.height <= 0.01f || srcRect.Width <= 0 || srcRect.Height <= 0)
                    continue;
                drawQuad(s.texture, srcRect, m, local, c, 0);
            }
        }
    }

    private void drawFilled(Image img, Affine2 m, RectF r, Color c)
    {
        var f = img.fillAmount;
        if (f <= 0)
            return;
        var s = img.sprite;
        var src = s?.source ?? new Rectangle(0, 0, 1, 1);
        var tex = s?.texture ?? pixel;
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.width * f;
                // A plain rectangle (no sprite) is one white texel: it stretches, it is not cropped.
                var sw = s == null ? 1 : (int)MathF.Round(src.Width * f);
                var local = img.fillOrigin == 0 ? new RectF(r.x, r.y, w, r.height) : new RectF(r.xMax - w, r.y, w, r.height);
                var srcRect = s == null ? src : img.fillOrigin == 0 ? new Rectangle(src.X, src.Y, sw, src.Height) : new Rectangle(src.Right - sw, src.Y, sw, src.Height);
                if (sw > 0)
                    drawQuad(tex, srcRect, m, local, c, 0);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.height * f;
                var sh = s == null ? 1 : (int)MathF.Round(src.Height * f);
                var local = img.fillOrigin == 0 ? new RectF(r.x, r.y, r.width, h) : new RectF(r.x, r.yMax - h, r.width, h);
                // Origin 0 fills from the bottom. Texture rows run downwards, so the bottom part
                // of the sprite starts at src.Bottom - sh.
                var srcRect = s == null ? src : img.fillOrigin == 0 ? new Rectangle(src.X, src.Bottom - sh, src.Width, sh) : new Rectangle(src.X, src.Y, src.Width, sh);
                if (sh > 0)
                    drawQuad(tex, srcRect, m, local, c, 0);
                break;
            }
            default:
                // Other fill methods are radial; a full one needs no fan and stays in the batch.
                if (f >= 1)
                    drawQuad(tex, src, m, r, c, 0);
                else
                    drawRadial(tex, src, m, r, c, f, img.fillClockwise);
                break;
        }
    }

    private void drawRadial(Texture2D tex, Rectangle src, Affine2 m, RectF r, Color c, float amount, bool clockwise)
    {
        var center = r.center;
        var half = r.size / 2;
        // About one triangle per 3 degrees: an amount of 0.25 gives 30 steps and 90 vertices.
        var steps = Math.Clamp((int)MathF.Ceiling(amount * 120), 1, fan.Length / 3);
        // Angles grow anticlockwise with y up, so a clockwise fill sweeps negatively from the top.
        var sweep = amount * MathF.Tau * (clockwise ? -1 : 1);
        var start = MathF.PI / 2;
        var count = 0;
        for (var i = 0; i < steps; i++)
        {
            var a0 = start + (sweep * i / steps);
            var a1 = start + (sweep * (i + 1) / steps);
            fan[count++] = vertex(center);
            fan[count++] = vertex(edge(a0));
            fan[count++] = vertex(edge(a1));
        }
        // Sends out the queued sprites first, so that the fan lands above them; the device states
        // are then set by hand because the batch is closed.
        flush();
        var vp = device.Viewport;
        fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, 0, 1);
        fanEffect.View = Matrix.Identity;
        fanEffect.World = Matrix.Identity;
        fanEffect.Texture = tex;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = stencilTest();
        device.RasterizerState = scissorState;
        device.ScissorRectangle = clip;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in fanEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, fan, 0, count / 3);
        }
        lastDrawCalls++;
        begin();

        // Follows the ray from the centre to the side it meets first. With half sizes 50 and 20 at
        // 45 degrees, the distances are about 70.7 and 28.3, so the point lies at (20, 20) from
        // the centre. A ray parallel to a side ignores it through float.MaxValue.
        Vector2 edge(float a)
        {
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = MathF.Min(MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X), MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y));
            return center + (d * t);
        }

        VertexPositionColorTexture vertex(Vector2 local)
        {
            var p = m.apply(local);
            var u = (local.X - r.x) / r.width;
            // Flipped because local y grows upwards and texture rows downwards.
            var v = 1 - ((local.Y - r.y) / r.height);
            var uv = new Vector2((src.X + (u * src.Width)) / tex.Width, (src.Y + (v * src.Height)) / tex.Height);
            return new VertexPositionColorTexture(new Vector3(p, 0), c, uv);
        }
    }

    private void drawPieces(TextLayout layout, TtfFont font, Affine2 m, Vector2 boxTopLeft, Rgba color, Rgba outline, float outlineWidth, Rgba shadow, Vector2 shadowOffset)
    {
        if (layout.pieces.Count == 0 || color.a <= 0)
            return;
        var scale = m.scale;
        var sy = MathF.Abs(scale.Y);
        // Text squashed to almost no height is skipped, which also protects the division by sy
        // below.
        if (sy < 1e-4f)
            return;
        var rotation = MathHelper.ToRadians(m.rotationDegrees);
        var ratio = new Vector2(scale.X / sy, 1);
        foreach (var p in layout.pieces)
        {
            var px = p.size * sy;
            var f = font.at(px);
            // Makes up for a font size rounded to half pixels, at least 1. For px 17.3 the rounded
            // size is 17.5, so fix is about 0.989; this is right only while font.at rounds the
            // same way.
            var fix = px / (MathF.Round(MathF.Max(1f, px) * 2f) / 2f);
            var textScale = ratio * fix;
            var pos = m.apply(boxTopLeft + new Vector2(p.x, p.top));
            var pc = p.color * color;
            if (p.sprite != null)
            {
                // Centred on the line like a capital letter, one size high.
                var lineH = font.lineHeight(p.size);
                var localTop = boxTopLeft.Y + p.top - ((lineH - p.size) / 2);
                // Inline sprites take the text's alpha but not its tint, and get no shadow or
                // outline. With line height 24 and size 20, the sprite starts 2 below the line's
                // top.
                drawSprite(p.sprite, m, new RectF(boxTopLeft.X + p.x, localTop - p.size, p.width, p.size), (Rgba.white with { a = pc.a }).toPremultiplied(), 0);
                continue;
            }
            if (shadow.a > 0)
            {
                // The offset is added before the matrix, so the shadow turns and scales with the
                // text.
                var sp = m.apply(boxTopLeft + new Vector2(p.x, p.top) + shadowOffset);
                f.DrawText(batch, p.text, sp, (shadow with { a = shadow.a * pc.a }).toPremultiplied(), rotation, Vector2.Zero, textScale);
                lastDrawCalls++;
            }
            if (outline.a > 0 && outlineWidth > 0)
            {
                var ow = outlineWidth * sy;
                var oc = (outline with { a = outline.a * pc.a }).toPremultiplied();
                // Eight copies in steps of 45 degrees form the outline. They come after the shadow
                // and before the text, which has to be on top.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    f.DrawText(batch, p.text, pos + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow), oc, rotation, Vector2.Zero, textScale);
                }
                lastDrawCalls += 8;
            }
            f.DrawText(batch, p.text, pos, pc.toPremultiplied(), rotation, Vector2.Zero, textScale);
            lastDrawCalls++;
        }
    }

    // ----- primitives -----

    private void drawSprite(Sprite? s, Affine2 m, RectF local, Color c, SpriteEffects effects)
    {
        if (s == null)
            drawQuad(pixel, new Rectangle(0, 0, 1, 1), m, local, c, effects);
        else
            drawQuad(s.texture, s.source, m, local, c, effects);
    }

    /// <summary>Draws <paramref name="src"/> of <paramref name="tex"/> over <paramref name="local"/> (y up) mapped by <paramref name="m"/> to window pixels.</summary>
    private void drawQuad(Texture2D? tex, Rectangle src, Affine2 m, RectF local, Color c, SpriteEffects effects)
    {
        if (src.Width <= 0 || src.Height <= 0 || c.A == 0)
            return;
        tex ??= pixel;
        // The white pixel has a single texel, so whatever source was asked for is replaced by it.
        if (tex == pixel)
            src = new Rectangle(0, 0, 1, 1);
        var ex = m.applyVector(Vector2.UnitX);
        var ey = m.applyVector(Vector2.UnitY);
        var rotation = MathF.Atan2(ex.Y, ex.X);
        // Scale per source texel: a quad 2 wide under a matrix with 50 pixels per unit, from 100
        // texels, gives 1.
        var sx = ex.Length() * local.width / src.Width;
        var sy = ey.Length() * local.height / src.Height;
        if (sx <= 0 || sy <= 0)
            return;
        // The batch lays texture rows along x turned a right angle clockwise on screen; when the
        // map mirrors, start from the bottom corner and flip the rows instead.
        var down = new Vector2(-MathF.Sin(rotation), MathF.Cos(rotation));
        // With a node scaled by -1 in x, rotation is 180 degrees and down points up the screen,
        // against -ey, so the map counts as mirrored. The half turn and the row flip together give
        // the horizontal mirror.
        var mirrored = Vector2.Dot(-ey, down) < 0;
        Vector2 pos;
        if (mirrored)
        {
            pos = m.apply(new Vector2(local.xMin, local.yMin));
            // Toggled rather than set, so a vertical flip asked for by the caller cancels out.
            effects ^= SpriteEffects.FlipVertically;
        }
        else
            pos = m.apply(new Vector2(local.xMin, local.yMax));
        batch.Draw(tex, pos, src, c, rotation, Vector2.Zero, new Vector2(sx, sy), effects, 0);
        lastDrawCalls++;
    }

    /// <summary>
    /// Takes window pixels with y down, unlike drawQuad, needs an open batch and isn't counted in
    /// lastDrawCalls.
    /// </summary>
    private void fillRect(RectF r, Color c) => batch.Draw(pixel, new Vector2(r.x, r.y), null, c, 0, Vector2.Zero, new Vector2(r.width, r.height), SpriteEffects.None, 0);

    /// <summary>
    /// Checks four corners because a rotation can make any of them outermost, then rounds outwards:
    /// 10.4 to 20.2 gives a start of 10 and a width of 11.
    /// </summary>
    private static Rectangle boundsOf(Affine2 m, RectF r)
    {
        var a = m.apply(r.min);
        var b = m.apply(r.max);
        var c = m.apply(new Vector2(r.xMin, r.yMax));
        var d = m.apply(new Vector2(r.xMax, r.yMin));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rectangle((int)MathF.Floor(min.X), (int)MathF.Floor(min.Y), (int)MathF.Ceiling(max.X - MathF.Floor(min.X)), (int)MathF.Ceiling(max.Y - MathF.Floor(min.Y)));
    }

    private void pushClip(Rectangle r)
    {
        clips.Push(clip);
        flush();
        // Intersecting means that a nested mask can only narrow the area: 0 to 100 with 50 to 150
        // leaves 50 to 100.
        clip = Rectangle.Intersect(clip, r);
        begin();
    }

    private void popClip()
    {
        flush();
        clip = clips.Pop();
        begin();
    }

    /// <summary>
    /// Opens the batch with the current clip and stencil level; the previous batch must have been
    /// flushed. An empty clip is replaced by a single pixel at the corner.
    /// </summary>
    private void begin()
    {
        device.ScissorRectangle = clip.Width > 0 && clip.Height > 0 ? clip : new Rectangle(0, 0, 1, 1);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, stencilTest(), scissorState);
        batchOpen = true;
    }

    /// <summary>
    /// Closes the batch if it is open and does nothing otherwise. It doesn't reopen it, so callers
    /// that go on drawing sprites call begin.
    /// </summary>
    private void flush()
    {
        if (batchOpen)
            batch.End();
        batchOpen = false;
    }

    private void end() => flush();

    public void Dispose()
    {
        batch.Dispose();
        pixel.Dispose();
        fanEffect.Dispose();
        maskEffect.Dispose();
        noColor.Dispose();
        // Holds only states made here; the shared DepthStencilState.None is never put in the
        // cache.
        foreach (var st in stencilStates.Values)
            st.Dispose();
        scissorState.Dispose();
    }
}
