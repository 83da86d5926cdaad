/*
 * Carries a command-line mistake to GameMain.Run, which prints its message and returns 2.
 */
using System.Globalization;

namespace Kickstand;

public sealed class UsageException(string message) : Exception(message);
