/*
 * Draws one collected frame per Render call, in the order sky, scene, UI, then saves a pending
 * screenshot and presents. DrawScene goes through the frame's batches and fills one instanced draw
 * for each; at the highest quality DrawShadows runs once, between the opaque and the transparent
 * batches. Both fill the same _instances array from index 0, so what one has packed must be drawn
 * before the next fill. Meshes reach the GPU on first use and stay cached by id until Dispose. The
 * constructor, Render and Dispose all make graphics calls, so they need the window's context to
 * exist.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>
/// Draws collected frames with Raylib: meshes are uploaded once; each batch of the frame (one mesh, one
/// material look) is one instanced draw with the lit shader; the sky is a full-screen gradient; at the high
/// quality level multisampling, highlights and soft contact shadows are on.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    /// <summary>
    /// Values for Rlgl.SetCullFace: the mirrored scene culls front faces, and back-face culling is
    /// restored after it.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly ILogger _log;
    private readonly RaylibWindow _window;
    /// <summary>
    /// Keyed by the source mesh's Id: a mesh changed under the same Id goes on drawing as it was
    /// first uploaded.
    /// </summary>
    private readonly Dictionary<int, RlMesh> _meshes = new();
    private readonly Shader _shader;
    private readonly Shader _skyShader;
    private readonly Raylib_cs.Material _material;
    private readonly RaylibFontSizes _fonts;
    private readonly int _locLightDirection, _locLightColor, _locAmbient, _locView, _locFogColor, _locFogRange, _locUnlit, _locGloss, _locQuality;
    private readonly int _locSkyResolution, _locSkyForward, _locSkyRight, _locSkyUp, _locSkyTan, _locSkyHorizon, _locSkyZenith, _locSkySun, _locSkySunColor, _locSkyQuality;
    private readonly RaylibUiPainter _ui = new();
    /// <summary>
    /// One disc serves every shadow: it is made at size 1, so DrawShadows can scale it by a
    /// caster's half-extents.
    /// </summary>
    private readonly Rendering.Mesh _shadowDisc = MeshFactory.Disc(1f, 20);
    /// <summary>
    /// Scratch space for packed transforms, valid only up to the draw that follows the fill;
    /// entries past that draw's count are leftovers.
    /// </summary>
    private Matrix4x4[] _instances = new Matrix4x4[256];
    /// <summary>
    /// Full path of the screenshot the next Render takes. There is one slot, so a second request
    /// before that frame replaces the first.
    /// </summary>
    private string? _pendingCapture;
    /// <summary>
    /// Starts at -1 so that the first frame, at level 0 or above, applies its level.
    /// </summary>
    private int _appliedQuality = -1;
    private int _loggedWidth = -1;
    private int _loggedHeight = -1;

    public RaylibRenderBackend(ILogger log, RaylibWindow window)
    {
        _log = log;
        _window = window;
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(_shader))
        {
            _log.LogError("Lit shader did not compile; falling back to the default shader");
        }
        // Instanced drawing takes the per-instance transform from the attribute at the model-matrix slot.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        // An instanced draw has no single model matrix to derive a normal matrix from; -1 marks
        // the slot absent, so Raylib uploads none.
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
        // The names must match the uniforms in LitShaderSource. A name the shader lacks gives -1,
        // and values set there are dropped without an error.
        _locLightDirection = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib_cs.Raylib.GetShaderLocation(_shader, "ambientColor");
        _locView = Raylib_cs.Raylib.GetShaderLocation(_shader, "viewPosition");
        _locFogColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogRange");
        _locUnlit = Raylib_cs.Raylib.GetShaderLocation(_shader, "unlit");
        _locGloss = Raylib_cs.Raylib.GetShaderLocation(_shader, "glossiness");
        _locQuality = Raylib_cs.Raylib.GetShaderLocation(_shader, "quality");
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        // The shader struct holds a pointer to its location table, so the material's copy sees the
        // slots set above.
        _material.Shader = _shader;

        _skyShader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShaderSource.SkyVertex, LitShaderSource.SkyFragment);
        if (!Raylib_cs.Raylib.IsShaderValid(_skyShader))
        {
            _log.LogError("Sky shader did not compile; the sky shows its horizon colour");
        }
        _locSkyResolution = Raylib_cs.Raylib.GetShaderLocation(_skyShader, "resolution");
        _locSkyForward = Raylib_cs.Raylib.GetShaderLocation(_skyShader, "cameraForward");
        _locSkyRight = Raylib_cs.Raylib.GetShaderLocation(_skyShader, "cameraRight");
        _locSkyUp = Raylib_cs.Raylib.GetShaderLocation(_skyShader, "cameraUp");
        _locSkyTan = Raylib_cs.Raylib.GetShaderLocation(_skyShader, "tanHalfFov");
        _locSkyHorizon = Raylib_cs.Raylib.GetShaderLocation(_skyShader, "horizonColor");
        _locSkyZenith = Raylib_cs.Raylib.GetShaderLocation(_skyShader, "zenithColor");
        _locSkySun = Raylib_cs.Raylib.GetShaderLocation(_skyShader, "sunDirection");
        _locSkySunColor = Raylib_cs.Raylib.GetShaderLocation(_skyShader, "sunColor");
        _locSkyQuality = Raylib_cs.Raylib.GetShaderLocation(_skyShader, "quality");

        _fonts = RaylibFontSizes.Load(FontLocator.Find(), _log);
        if (!GlMultisample.Available)
        {
            _log.LogWarning("Multisampling cannot be switched at run time here; it stays as the window was made");
        }
    }

    /// <summary>
    /// Changes only after a successful export; a failed one leaves the earlier path here.
    /// </summary>
    public string? LastCapture { get; private set; }
    /// <summary>
    /// Counts the sky and the instanced draws, shadows included, but not what the UI painter draws.
    /// </summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>
    /// Only records the request: true means the path is usable, not that a file was written. The
    /// path is made absolute now, so a later change of working directory does not move it; a bad
    /// path throws before the assignment and leaves an earlier request standing.
    /// </summary>
    public bool CaptureNextFrame(string path)
    {
        try
        {
            _pendingCapture = Path.GetFullPath(path);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _log.LogWarning("No screenshot is taken: {Path} is not a path ({Reason})", LogText.Quote(path), LogText.Quote(ex.Message));
            return false;
        }
    }

    public void Render(RenderFrame frame)
    {
        if (frame.QualityLevel != _appliedQuality)
        {
            _appliedQuality = frame.QualityLevel;
            GlMultisample.Set(frame.QualityLevel >= RenderSystem.HighestQuality);
            _log.LogInformation("Quality level {Level}", frame.QualityLevel);
        }
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        if (width != _loggedWidth || height != _loggedHeight)
        {
            // Once per size: the log then says when a resize or a fullscreen switch reached the picture.
            (_loggedWidth, _loggedHeight) = (width, height);
            _log.LogInformation("Drawing at {Width}x{Height}", width, height);
        }
        var drawCalls = 0;
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRl(frame.Sky?.Color ?? frame.Background));
        if (frame.Sky is { } sky)
        {
            DrawSky(frame, sky, width, height);
            drawCalls++;
        }
        // Without a camera the scene and its shadows are left out, while the sky and the UI still
        // draw.
        if (frame.HasCamera)
        {
            drawCalls += DrawScene(frame);
        }
        _ui.Paint(frame.Ui, _fonts);
        DrawCallsLastFrame = drawCalls;
        if (_pendingCapture is { } path)
        {
            // Cleared before the attempt, so a capture that fails is not tried again on every
            // frame after.
            _pendingCapture = null;
            // 2D drawing is batched; flush it so the capture sees the whole frame.
            Rlgl.DrawRenderBatchActive();
            // Read before EndDrawing, which swaps the buffers and with them the picture just
            // drawn.
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // A failed export is reported by the return value, not by an exception, so both
                // ways of failing are logged.
                if (Raylib_cs.Raylib.ExportImage(image, path))
                {
                    LastCapture = path;
                    _log.LogInformation("Screenshot saved to {Path}", path);
                }
                else
                {
                    _log.LogWarning("Screenshot could not be written to {Path}", path);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A screenshot is never worth the run: the frame goes on without it.
                _log.LogWarning("Screenshot could not be written to {Path} ({Reason})", path, LogText.Quote(ex.Message));
            }
            // The pixels are native memory the garbage collector does not know of.
            Raylib_cs.Raylib.UnloadImage(image);
        }
        // EndDrawing swaps the buffers and can block there for vertical sync, so the time around
        // it is measured and handed to the window.
        var before = Raylib_cs.Raylib.GetTime();
        Raylib_cs.Raylib.EndDrawing();
        _window.Presented(Raylib_cs.Raylib.GetTime() - before);
    }

    /// <summary>
    /// Returns the number of draws made. Shadows go in just before the first transparent batch,
    /// which relies on the batcher listing opaque batches first. With three opaque batches, two
    /// transparent ones and some casters, the highest quality gives 3 + 1 + 2 = 6.
    /// </summary>
    private int DrawScene(RenderFrame frame)
    {
        var camera = new Camera3D(frame.CameraPosition, frame.CameraPosition + frame.CameraForward, frame.CameraUp, frame.FieldOfView, CameraProjection.Perspective);
        SetUniforms(frame);
        Raylib_cs.Raylib.BeginMode3D(camera);
        // Our world is left-handed (+X is to the right of +Z forward, +Y up), Raylib's right-handed: mirror the
        // view across its vertical axis, which turns every triangle's winding round, so cull the other side.
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Has to follow BeginMode3D, which loads the projection; EndMode3D restores the earlier
        // one, so the mirroring ends with the scene.
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(CullFront);
        var calls = 0;
        var items = frame.Items;
        var order = frame.Batcher.Order;
        // Below the highest level the flag starts out true, so neither place that draws shadows
        // runs.
        var shadowsDrawn = frame.QualityLevel < RenderSystem.HighestQuality;
        foreach (var batch in frame.Batcher.Batches)
        {
            // Batches index into the order list, which in turn indexes the items. The first item
            // stands for its whole batch: mesh, material, and whether it counts as transparent.
            var first = items[order[batch.Start]];
            var transparent = first.Color.A < 1f;
            if (transparent && !shadowsDrawn)
            {
                calls += DrawShadows(frame);
                shadowsDrawn = true;
            }
            EnsureCapacity(batch.Count);
            for (var i = 0; i < batch.Count; i++)
            {
                var item = items[order[batch.Start + i]];
                _instances[i] = Pack(item.World, item.Color);
            }
            var material = first.Material;
            Raylib_cs.Raylib.SetShaderValue(_shader, _locUnlit, material.Shader == ShaderKind.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib_cs.Raylib.SetShaderValue(_shader, _locGloss, material.Glossiness, ShaderUniformDataType.Float);
            if (transparent)
            {
                // Transparent surfaces are still tested against depth but do not write it, so they
                // cannot hide something drawn after them.
                Rlgl.DisableDepthMask();
            }
            Draw(Upload(first.Mesh), batch.Count);
            if (transparent)
            {
                // Depth writing must come back on: the opaque draws need it, and so does the next
                // frame's depth clear, which OpenGL skips while the mask is off.
                Rlgl.EnableDepthMask();
            }
            calls++;
        }
        // No transparent batch came up to trigger the shadows, so they are drawn after the last
        // opaque one.
        if (!shadowsDrawn)
        {
            calls += DrawShadows(frame);
        }
        Raylib_cs.Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
        return calls;
    }

    /// <summary>A soft dark disc on the ground under every shadow caster, fading with its height; one draw for all.</summary>
    private int DrawShadows(RenderFrame frame)
    {
        var count = 0;
        var plane = frame.ShadowPlaneHeight;
        foreach (var item in frame.ShadowCasters)
        {
            if (item.Color.A < 1f)
            {
                continue;
            }
            var m = item.World;
            // Half the size of the mesh's own box; the centre below is that box's middle taken
            // into the world.
            var e = (item.Mesh.BoundsMax - item.Mesh.BoundsMin) / 2f;
            var centre = Vector3.Transform((item.Mesh.BoundsMax + item.Mesh.BoundsMin) / 2f, m);
            // Half-extents of the world-aligned box around the turned mesh box: absolute values
            // add up each local axis's reach. Half-extents (1, 0.5, 2) turned 90 degrees about Y
            // give halfX 2, halfY 0.5 and halfZ 1.
            var halfX = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
            var halfY = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
            var halfZ = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
            var bottom = centre.Y - halfY;
            // Leaves out casters less than 0.04 tall in all, and those reaching more than 0.05
            // below the shadow plane.
            if (halfY < 0.02f || bottom < plane - 0.05f)
            {
                continue;
            }
            // Full strength, 0.32, at the plane, fading evenly to nothing 3 units above it: a
            // bottom 1.5 up gives 0.16. From about 2.9 up the result is under the 0.01 limit and
            // the disc is skipped.
            var alpha = 0.32f * Math.Clamp(1f - (bottom - plane) / 3f, 0f, 1f);
            if (alpha <= 0.01f)
            {
                continue;
            }
            // Growing copies the discs already packed, so it can happen in the middle of the loop.
            EnsureCapacity(count + 1);
            // Five percent wider than the caster, and 0.015 above the plane so the disc does not
            // flicker against ground at that height.
            var disc = Matrix4x4.CreateScale(halfX * 1.05f, 1f, halfZ * 1.05f) * Matrix4x4.CreateTranslation(centre.X, plane + 0.015f, centre.Z);
            _instances[count++] = Pack(disc, new Rendering.Color(0.05f, 0.04f, 0.08f, alpha));
        }
        if (count == 0)
        {
            return 0;
        }
        // These overwrite the values of the last batch; nothing is put back, because each batch
        // sets both before it draws.
        Raylib_cs.Raylib.SetShaderValue(_shader, _locUnlit, 1f, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locGloss, 0f, ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        Draw(Upload(_shadowDisc), count);
        Rlgl.EnableDepthMask();
        return 1;
    }

    /// <summary>
    /// Draws the first count entries of _instances, which the caller must have filled. The array is
    /// pinned because the native call reads it through a pointer.
    /// </summary>
    private void Draw(RlMesh mesh, int count)
    {
        fixed (Matrix4x4* transforms = _instances)
        {
            Raylib_cs.Raylib.DrawMeshInstanced(mesh, _material, transforms, count);
        }
    }

    /// <summary>
    /// At least doubles on growth, so a slowly rising count does not reallocate each time: from
    /// 256, a need of 300 gives 512 and a need of 1000 gives 1000. The array does not shrink again.
    /// </summary>
    private void EnsureCapacity(int count)
    {
        if (_instances.Length < count)
        {
            Array.Resize(ref _instances, Math.Max(count, _instances.Length * 2));
        }
    }

    /// <summary>Raylib's matrix layout is the transpose of ours; the colour goes where the affine transform keeps 0, 0, 0, 1.</summary>
    private static Matrix4x4 Pack(Matrix4x4 world, Rendering.Color color)
    {
        // The matrix is passed by value, so the item's own transform keeps its last column.
        world.M14 = color.R;
        world.M24 = color.G;
        world.M34 = color.B;
        world.M44 = color.A;
        return Matrix4x4.Transpose(world);
    }

    private void DrawSky(RenderFrame frame, Rendering.Material sky, int width, int height)
    {
        // With no camera the sky is drawn as seen along -Z, with Y up and a 60 degree field of
        // view.
        var forward = frame.HasCamera ? Vector3.Normalize(frame.CameraForward) : -Vector3.UnitZ;
        var upHint = frame.HasCamera ? frame.CameraUp : Vector3.UnitY;
        // Screen right in our left-handed world.
        var right = Vector3.Cross(upHint, forward);
        // Looking straight along the up hint makes the cross product zero, and normalising that
        // would give NaN; the X axis stands in.
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(forward, right);
        // Framebuffer pixels, which on a high-DPI display can differ from the screen units the
        // rectangle below is drawn in.
        var renderWidth = Raylib_cs.Raylib.GetRenderWidth();
        var renderHeight = Raylib_cs.Raylib.GetRenderHeight();
        // Dividing by 360 rather than 180 halves the angle on its way to radians. 60 degrees gives
        // tan 30 = 0.577, and at 1920x1080 tanX is then about 1.026.
        var tanY = MathF.Tan((frame.HasCamera ? frame.FieldOfView : 60f) * MathF.PI / 360f);
        // The lower bound of 1 avoids dividing by zero when the framebuffer has no height.
        var tanX = tanY * renderWidth / Math.Max(1, renderHeight);
        Raylib_cs.Raylib.SetShaderValue(_skyShader, _locSkyResolution, new Vector2(renderWidth, renderHeight), ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(_skyShader, _locSkyForward, forward, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_skyShader, _locSkyRight, right, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_skyShader, _locSkyUp, up, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_skyShader, _locSkyTan, new Vector2(tanX, tanY), ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(_skyShader, _locSkyHorizon, Rgb(sky.Color), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_skyShader, _locSkyZenith, Rgb(sky.SecondaryColor), ShaderUniformDataType.Vec3);
        // Turned round to point towards the light's source, and given unit length; the lit shader
        // gets the direction as the frame holds it.
        Raylib_cs.Raylib.SetShaderValue(_skyShader, _locSkySun, -Vector3.Normalize(frame.LightDirection), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_skyShader, _locSkySunColor, Rgb(frame.LightColor), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_skyShader, _locSkyQuality, (float)frame.QualityLevel, ShaderUniformDataType.Float);
        Raylib_cs.Raylib.BeginShaderMode(_skyShader);
        Raylib_cs.Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
        Raylib_cs.Raylib.EndShaderMode();
    }

    /// <summary>
    /// Values that hold for the whole scene, set once per frame; unlit and glossiness vary by batch
    /// and are set in the batch loop.
    /// </summary>
    private void SetUniforms(RenderFrame frame)
    {
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLightDirection, frame.LightDirection, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLightColor, Rgb(frame.LightColor), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locAmbient, Rgb(frame.Ambient), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locView, frame.CameraPosition, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogColor, Rgb(frame.FogColor), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(frame.FogStart, frame.FogEnd), ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locQuality, (float)frame.QualityLevel, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Uploads on first use only. The returned struct is a handle to buffers the cache owns, so
    /// callers must not unload it.
    /// </summary>
    private RlMesh Upload(Rendering.Mesh source)
    {
        if (_meshes.TryGetValue(source.Id, out var uploaded))
        {
            return uploaded;
        }
        var mesh = RaylibMeshUpload.Upload(source);
        _meshes[source.Id] = mesh;
        return mesh;
    }

    private static Vector3 Rgb(Rendering.Color c) => new(c.R, c.G, c.B);
    private static RlColor ToRl(Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private bool _disposed;

    /// <summary>
    /// Must run while the window's graphics context still exists, since unloading frees GPU
    /// objects. A second call does nothing, which keeps the shaders and fonts from being released
    /// twice.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var mesh in _meshes.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(mesh);
        }
        _meshes.Clear();
        _fonts.Dispose();
        Raylib_cs.Raylib.UnloadShader(_shader);
        Raylib_cs.Raylib.UnloadShader(_skyShader);
    }
}
