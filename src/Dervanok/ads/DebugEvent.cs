namespace Dervanok.Ads;

/// <summary>A listener of the secondary ad driver's log lines.</summary>
public delegate void DebugEvent(string msg);
