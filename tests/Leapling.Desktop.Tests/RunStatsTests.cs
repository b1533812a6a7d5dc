using Leapling.Engine;

namespace Leapling.Desktop.Tests;

public class RunStatsTests
{
    [Theory]
    [InlineData(98, 1.0, 2, 50.0, 50.01)] // the two slow frames are the slowest percent
    [InlineData(99, 1.0, 1, 50.0, 1.01)]  // one slow frame in a hundred is beyond the 99th percentile
    [InlineData(0, 0, 10, 7.5, 7.51)]
    public void The_99th_percentile_is_the_frame_time_that_99_of_100_frames_stay_within(int fast, double fastMs, int slow, double slowMs, double p99)
    {
        var stats = new RunStats(null);
        for (int i = 0; i < fast; i++) stats.Add(fastMs);
        for (int i = 0; i < slow; i++) stats.Add(slowMs);
        Assert.Equal(p99, stats.PercentileMs(0.99), 3);
        Assert.Equal((fast * fastMs + slow * slowMs) / (fast + slow), stats.MeanMs, 6);
    }

    [Fact]
    public void The_exit_screenshot_reads_is_not_counted_as_play_allocating()
    {
        var stats = new RunStats(10);
        for (int i = 0; i < 5; i++) stats.Add(1);
        // The last frame reads a whole window into memory for the screenshot asked for at exit.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var shot = new byte[1920 * 1080 * 4];
        stats.ExcludeAllocation(GC.GetAllocatedBytesForCurrentThread() - before);
        stats.Add(1);
        GC.KeepAlive(shot);
        Assert.True(stats.AllocBytesPerFrame < 1000, $"{stats.AllocBytesPerFrame} bytes a frame");
    }

    [Fact]
    public void A_clip_becomes_a_mono_16_bit_wave_file()
    {
        var clip = new AudioClip("beep", [0f, 1f, -1f, 0.5f, 2f], 22050);
        var wav = RaylibAudioDevice.Wav16(clip);
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));      // channels
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));  // sample rate
        Assert.Equal(44100, BitConverter.ToInt32(wav, 28));  // bytes a second
        Assert.Equal(10, BitConverter.ToInt32(wav, 40));     // data bytes
        var samples = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i));
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767 }, samples);
    }
}
