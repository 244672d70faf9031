/*
 * Gives the single background-music type the explicit number 0.
 */
namespace Hopfall;

public enum AudioBgmResType { BGM = 0 }
