/*
 * Puts text on the engine's clipboard, replacing what it held.
 */
using Korvo.Engine;

namespace Korvo.Core;

public class TovinUtil
{
    public static void ToClipBoard(string str) => Clipboard.Text = str;
}
