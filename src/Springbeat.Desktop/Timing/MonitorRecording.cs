namespace Springbeat.Desktop.Timing;

/// <summary>What the output played, mono at <paramref name="Rate"/>, with the moments its blocks were played.</summary>
internal sealed record MonitorRecording(int Rate, float[] Samples, HeardMark[] Marks);
