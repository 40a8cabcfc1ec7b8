namespace Plorvex.Bench;

/// <summary>Prints the draw calls per frame of the windowed benchmark scenes (run with the argument draw-calls).</summary>
internal static class DrawCallReport
{
    public static void Run()
    {
        foreach (var enemies in new[] { 200, 500 })
        {
            using var scene = new RenderBenchScene(enemies);
            for (var i = 0; i < 5; i++)
            {
                scene.World.RunFrame(1f / 60f);
            }
            var frame = scene.World.Rendering.LastFrame;
            Console.WriteLine($"{enemies} enemies: {frame.Items.Count} items, {frame.Batcher.Batches.Count} batches, " +
                $"{scene.World.Rendering.Backend.DrawCallsLastFrame} draw calls per frame (batches + sky + shadows)");
        }
    }
}
