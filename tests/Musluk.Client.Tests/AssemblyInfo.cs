namespace Musluk.Client.Tests;
