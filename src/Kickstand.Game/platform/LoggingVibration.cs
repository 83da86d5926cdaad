/*
 * Logs one fixed line per vibration call, and needs no Init before the others.
 */
using Kickstand.Engine;

#pragma warning disable CS0067 // a logged alert is never pressed

public sealed class LoggingVibration : IVibration
{
    public void Init() => Log.Info("[vibration] init");
    public void Pop() => Log.Info("[vibration] pop");
    public void Peek() => Log.Info("[vibration] peek");
    public void Nope() => Log.Info("[vibration] nope");
}
