using Wormline.Framework;
namespace Wormline.Framework.Events;

/// <summary>Callback without arguments: state switches and argument-less events.</summary>
public delegate void FSMDelegate();

/// <summary>Callback with one argument.</summary>
public delegate void FSMDelegate<in T>(T value);

/// <summary>Callback with two arguments.</summary>
public delegate void FSMDelegate<in T1, in T2>(T1 value1, T2 value2);
