namespace Musluk.Service.Tests;
