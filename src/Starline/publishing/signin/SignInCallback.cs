/*
 * Carries a provider's sign-in result back to whoever called SignIn.
 */
namespace Vessaro;

public delegate void SignInCallback(bool success);
