using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>Draws collected frames with Raylib: meshes are uploaded once, lit by one shader, text in a TrueType font.</summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private readonly ILogger _log;
    private readonly Dictionary<int, RlMesh> _meshes = new();
    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly int _locLightDirection, _locLightColor, _locAmbient, _locView, _locFogColor, _locFogRange, _locUnlit, _locGloss;
    private readonly RaylibUiPainter _ui = new();
    private string? _pendingCapture;

    public RaylibRenderBackend(ILogger log)
    {
        _log = log;
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(_shader))
        {
            _log.LogError("Lit shader did not compile; falling back to the default shader");
        }
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib_cs.Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib_cs.Raylib.GetShaderLocation(_shader, "matNormal");
        _locLightDirection = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib_cs.Raylib.GetShaderLocation(_shader, "ambientColor");
        _locView = Raylib_cs.Raylib.GetShaderLocation(_shader, "viewPosition");
        _locFogColor = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib_cs.Raylib.GetShaderLocation(_shader, "fogRange");
        _locUnlit = Raylib_cs.Raylib.GetShaderLocation(_shader, "unlit");
        _locGloss = Raylib_cs.Raylib.GetShaderLocation(_shader, "glossiness");
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        var fontPath = FontLocator.Find();
        if (fontPath is not null)
        {
            _font = Raylib_cs.Raylib.LoadFontEx(fontPath, 64, null, 0);
            Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownFont = true;
            _log.LogInformation("Font {Path}", fontPath);
        }
        else
        {
            _font = Raylib_cs.Raylib.GetFontDefault();
            _log.LogWarning("No TrueType font found; using the built-in font");
        }
    }

    public string? LastCapture { get; private set; }
    public int DrawCallsLastFrame { get; private set; }

    public bool CaptureNextFrame(string path)
    {
        _pendingCapture = Path.GetFullPath(path);
        return true;
    }

    public void Render(RenderFrame frame)
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        var height = Raylib_cs.Raylib.GetScreenHeight();
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRl(frame.Background));
        if (frame.Sky is { } sky)
        {
            Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(sky.SecondaryColor), ToRl(sky.Color));
        }
        var drawCalls = 0;
        if (frame.HasCamera)
        {
            var camera = new Camera3D(frame.CameraPosition, frame.CameraPosition + frame.CameraForward, frame.CameraUp, frame.FieldOfView, CameraProjection.Perspective);
            SetUniforms(frame);
            Raylib_cs.Raylib.BeginMode3D(camera);
            foreach (var item in frame.Items)
            {
                if (item.Material.Shader == ShaderKind.Sky)
                {
                    continue;
                }
                var mesh = Upload(item.Mesh);
                var color = item.Material.Color;
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
                var unlit = item.Material.Shader == ShaderKind.Unlit ? 1f : 0f;
                Raylib_cs.Raylib.SetShaderValue(_shader, _locUnlit, unlit, ShaderUniformDataType.Float);
                Raylib_cs.Raylib.SetShaderValue(_shader, _locGloss, item.Material.Glossiness, ShaderUniformDataType.Float);
                Raylib_cs.Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(item.World));
                drawCalls++;
            }
            Raylib_cs.Raylib.EndMode3D();
        }
        foreach (var text in frame.Texts)
        {
            var size = Raylib_cs.Raylib.MeasureTextEx(_font, text.Text, text.FontSize, text.FontSize * 0.02f);
            var position = text.Centered ? text.Position - size / 2f : text.Position;
            Raylib_cs.Raylib.DrawTextEx(_font, text.Text, position + new Vector2(2, 2), text.FontSize, text.FontSize * 0.02f, new RlColor(0, 0, 0, 90));
            Raylib_cs.Raylib.DrawTextEx(_font, text.Text, position, text.FontSize, text.FontSize * 0.02f, ToRl(text.Color));
            drawCalls++;
        }
        _ui.Paint(frame.Ui, _font);
        DrawCallsLastFrame = drawCalls;
        if (_pendingCapture is { } path)
        {
            _pendingCapture = null;
            // 2D drawing is batched; flush it so the capture sees the whole frame.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (Raylib_cs.Raylib.ExportImage(image, path))
            {
                LastCapture = path;
                _log.LogInformation("Screenshot saved to {Path}", path);
            }
            else
            {
                _log.LogError("Screenshot could not be written to {Path}", path);
            }
            Raylib_cs.Raylib.UnloadImage(image);
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    private void SetUniforms(RenderFrame frame)
    {
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLightDirection, frame.LightDirection, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locLightColor, Rgb(frame.LightColor), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locAmbient, Rgb(frame.Ambient), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locView, frame.CameraPosition, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogColor, Rgb(frame.FogColor), ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(frame.FogStart, frame.FogEnd), ShaderUniformDataType.Vec2);
    }

    private RlMesh Upload(Rendering.Mesh source)
    {
        if (_meshes.TryGetValue(source.Id, out var uploaded))
        {
            return uploaded;
        }
        var mesh = new RlMesh { VertexCount = source.Positions.Length, TriangleCount = source.TriangleCount };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        source.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        source.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        source.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        _meshes[source.Id] = mesh;
        return mesh;
    }

    private static Vector3 Rgb(Rendering.Color c) => new(c.R, c.G, c.B);
    private static RlColor ToRl(Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private bool _disposed;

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
        if (_ownFont)
        {
            Raylib_cs.Raylib.UnloadFont(_font);
        }
        Raylib_cs.Raylib.UnloadShader(_shader);
    }
}
