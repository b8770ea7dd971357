namespace Musluk.Engine.Tests;
