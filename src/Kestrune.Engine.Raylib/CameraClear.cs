/*
 * What a camera wipes before drawing; FrameDrawer picks it from clearFlags.
 */
namespace Kestrune.Engine.Raylib;

internal enum CameraClear
{
    ColorAndDepth,
    DepthOnly,
    Nothing,
}
