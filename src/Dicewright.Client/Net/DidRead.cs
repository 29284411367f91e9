namespace Dicewright.Core.Net;

/// <summary>Receives one complete frame body, or null when the connection failed while reading.</summary>
public delegate void DidRead(byte[]? payload);
