/*
 * Names the build modes; BuildConfig reports Development whatever its field holds.
 */
namespace Vessaro;

public enum GameMode
{
    Development = 0,
    Stage = 1,
    Product = 2,
}
