/*
 * Checks the edges that LineBatch makes for a box, and how it behaves when lines are added past
 * its limit without being cleared.
 */
using System.Numerics;

namespace Shadowline.Engine.Tests;

public class LineBatchTests
{
    [Fact]
    public void A_box_is_its_twelve_edges_between_its_eight_corners()
    {
        var batch = new LineBatch();
        var centre = new Vector3(1, 2, 3);
        var size = new Vector3(2, 4, 6);
        batch.AddBox(centre, size, Color.Red);
        var lines = batch.Lines.ToArray();
        Assert.Equal(12, lines.Length);
        // The 24 line ends must collapse to 8 values. The set compares exactly, so edges that meet
        // have to use identical corner coordinates.
        var corners = new HashSet<Vector3>();
        foreach (var l in lines)
        {
            corners.Add(l.From);
            corners.Add(l.To);
            var d = Vector3.Abs(l.To - l.From);
            // Each edge runs along one axis for that axis's full size.
            Assert.Equal(1, (d.X > 0 ? 1 : 0) + (d.Y > 0 ? 1 : 0) + (d.Z > 0 ? 1 : 0));
            Assert.Equal(d.X + d.Y + d.Z, d.X > 0 ? size.X : d.Y > 0 ? size.Y : size.Z);
        }
        Assert.Equal(8, corners.Count);
        Assert.All(corners, c => Assert.Equal(size * 0.5f, Vector3.Abs(c - centre)));
        Assert.Equal(12, lines.Select(l => (l.From, l.To)).Distinct().Count());
    }

    [Fact]
    public void A_batch_nobody_draws_stops_at_its_limit_and_counts_what_it_refused()
    {
        var batch = new LineBatch();
        // The end's X holds the index of the line, so the last kept line shows which were refused:
        // the newest ten, not the oldest.
        for (int i = 0; i < LineBatch.MaxLines + 10; i++) batch.Add(Vector3.Zero, new Vector3(i, 0, 0), Color.White);
        Assert.Equal(LineBatch.MaxLines, batch.Count);
        Assert.Equal(10, batch.Dropped);
        Assert.Equal(LineBatch.MaxLines - 1, batch.Lines[^1].To.X);
        // Clearing must make room again, otherwise a batch that had once been full would refuse
        // lines for good.
        batch.Clear();
        batch.Add(Vector3.Zero, Vector3.One, Color.Blue);
        Assert.Equal(1, batch.Count);
        Assert.Equal(Color.Blue, batch.Lines[0].Color);
    }
}
